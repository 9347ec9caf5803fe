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
        Assert.Equal("x", store.Load<Thing>("Held")!.Name);
    }
}
