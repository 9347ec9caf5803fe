/*
 * Checks how ContentStore answers when a JSON file cannot be used: Load returns null and logs,
 * while LoadRequired throws. Each test writes its files into a temporary folder, opens a store on
 * it and captures the log lines that name the resource.
 */
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

public class ContentStoreTests
{
    sealed record Thing(string Name);

    [Fact]
    public void An_unreadable_resource_logs_and_answers_null_like_a_missing_one()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("Held.json"), "{\"name\":\"x\"}");
        var store = new ContentStore(dir.Path);
        using var log = new LogCapture("'Held'");
        // an exclusive open elsewhere (an editor saving it, say) makes reading fail
        using (new FileStream(dir.File("Held.json"), FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(store.ReadText("Held"));
            Assert.Null(store.Load<Thing>("Held"));
        }
        Assert.NotEmpty(log.Errors);
        // Loads once the lock is gone, so the failed read was not kept as the answer.
        Assert.Equal("x", store.Load<Thing>("Held")!.Name);
    }

    [Fact]
    public void A_content_file_past_the_size_a_content_file_may_hold_is_refused_unread()
    {
        using var dir = new TempFolder();
        // The 11 characters of JSON around MaxFileBytes letters put the file just past the limit.
        var huge = "{\"name\":\"" + new string('x', (int)ContentStore.MaxFileBytes) + "\"}";
        File.WriteAllText(dir.File("Huge.json"), huge);
        File.WriteAllText(dir.File("Fine.json"), "{\"name\":\"" + new string('y', 100_000) + "\"}");
        var store = new ContentStore(dir.Path);
        using var log = new LogCapture("'Huge'");
        Assert.Null(store.Load<Thing>("Huge"));
        Assert.Throws<FileNotFoundException>(() => store.LoadRequired<Thing>("Huge"));
        Assert.Contains(log.Errors, e => e.Contains("more than"));
        Assert.Equal(100_000, store.Load<Thing>("Fine")!.Name.Length);
    }
}
