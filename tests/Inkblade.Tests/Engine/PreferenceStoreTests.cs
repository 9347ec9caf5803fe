using System.Text;
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

public class PreferenceStoreTests
{
    static HeadlessHost Host(TempFolder dir) => new(new RuntimeOptions { DataDir = dir.Path });

    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void Values_keep_their_type_and_exact_bits_through_the_file_across_runtimes()
    {
        using var dir = new TempFolder();
        float[] floats = { 0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 16777216f, 1e-38f, float.NaN, float.PositiveInfinity, float.NegativeInfinity };

        using (var host = Host(dir))
        {
            var p = host.Runtime.GetSystem<PreferenceStore>();
            p.SetInt("int_one", 1);
            p.SetFloat("float_one", 1f);
            p.SetInt("min", int.MinValue);
            for (int i = 0; i < floats.Length; i++) p.SetFloat("f" + i, floats[i]);
            p.SetString("text", "quotes \" back\\slash \n new line, ünïcødé ✓");
            p.SetString("empty", "");
            p.SetInt("retyped", 5);
            p.SetString("retyped", "now a string");
            p.SetInt("gone", 9);
            p.DeleteKey("gone");
        } // shutdown saves

        using (var host = Host(dir))
        {
            var p = host.Runtime.GetSystem<PreferenceStore>();
            Assert.Equal(1, p.GetInt("int_one"));
            Assert.Equal(-7, p.GetInt("float_one", -7));      // a float key is not an int
            Assert.Equal(1f, p.GetFloat("float_one"));
            Assert.Equal(-2f, p.GetFloat("int_one", -2f));    // nor an int key a float
            Assert.Equal(int.MinValue, p.GetInt("min"));
            for (int i = 0; i < floats.Length; i++) Assert.Equal(Bits(floats[i]), Bits(p.GetFloat("f" + i)));
            Assert.Equal("quotes \" back\\slash \n new line, ünïcødé ✓", p.GetString("text"));
            Assert.True(p.HasKey("empty"));
            Assert.Equal("", p.GetString("empty", "default"));
            Assert.Equal("now a string", p.GetString("retyped"));
            Assert.Equal(0, p.GetInt("retyped"));
            Assert.False(p.HasKey("gone"));
            Assert.Equal("dflt", p.GetString("never", "dflt"));

            p.DeleteAll();
            p.Save();
        }

        using (var host = Host(dir))
            Assert.Equal(0, host.Runtime.GetSystem<PreferenceStore>().Count);
    }

    [Fact]
    public void Three_thousandths_read_back_and_added_as_floats_make_exactly_the_float_sum()
    {
        using var dir = new TempFolder();
        using (var host = Host(dir)) host.Runtime.GetSystem<PreferenceStore>().SetFloat("step", 0.001f);

        using var again = Host(dir);
        var p = again.Runtime.GetSystem<PreferenceStore>();
        float sum = 0f;
        for (int i = 0; i < 3; i++) sum += p.GetFloat("step");
        Assert.Equal(Bits(0.001f + 0.001f + 0.001f), Bits(sum));
        Assert.Equal(Bits(0.003f), Bits(sum));
    }

    [Fact]
    public void Save_waits_for_a_quiet_real_second_and_costs_nothing_when_unchanged()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        var p = host.Runtime.GetSystem<PreferenceStore>();
        var file = dir.File(PreferenceStore.FileName);
        host.Runtime.Time.TimeScale = 0; // game time stopped: the save runs on real time

        p.SetInt("coins", 10);
        host.RunSeconds(0.9f);
        Assert.False(File.Exists(file));
        host.RunSeconds(0.2f);
        Assert.True(File.Exists(file));
        Assert.Contains("\"coins\": 10", File.ReadAllText(file));

        // Setting the same value again is no change.
        p.SetInt("coins", 10);
        Assert.False(p.HasUnsavedChanges);

        // A change every frame still reaches the disk within the longest delay.
        int savedAt = -1;
        for (int i = 0; i < 60 * 7 && savedAt < 0; i++)
        {
            p.SetInt("coins", 100 + i);
            host.RunFrames(1);
            if (!p.HasUnsavedChanges) savedAt = i;
        }
        Assert.InRange(savedAt, 60 * 4, 60 * 5 + 5);
        Assert.Contains($"\"coins\": {100 + savedAt}", File.ReadAllText(file));

        host.RunFrames(2);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) p.EndFrame();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_write_interrupted_before_the_rename_leaves_the_old_file_and_is_retried()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var file = dir.File(PreferenceStore.FileName);
        using var host = Host(dir);
        var p = host.Runtime.GetSystem<PreferenceStore>();
        p.SetString("name", "first");
        p.Save();
        var saved = File.ReadAllBytes(file);

        p.SetString("name", "second");
        AtomicFile.BeforeRename = tmp =>
        {
            if (tmp.StartsWith(dir.Path, StringComparison.Ordinal)) throw new IOException("power cut");
        };
        try { p.Save(); }
        finally { AtomicFile.BeforeRename = null; }

        Assert.Equal(saved, File.ReadAllBytes(file));
        Assert.Equal(new[] { PreferenceStore.FileName }, dir.Files()); // no temporary left behind
        Assert.Single(log.Errors);
        Assert.True(p.HasUnsavedChanges);
        using (var reader = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path }))
            Assert.Equal("first", reader.Runtime.GetSystem<PreferenceStore>().GetString("name"));

        host.RunSeconds(1.1f);
        Assert.False(p.HasUnsavedChanges);
        using (var reader = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path }))
            Assert.Equal("second", reader.Runtime.GetSystem<PreferenceStore>().GetString("name"));
    }

    [Theory]
    [InlineData("{\"ints\": {\"a\": 1")]                 // cut short
    [InlineData("")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"ints\": [1]}")]
    [InlineData("{\"ints\": {\"a\": \"1\"}}")]
    [InlineData("{\"ints\": {\"a\": 1.5}}")]
    [InlineData("{\"ints\": {\"a\": 4294967296}}")]
    [InlineData("{\"floats\": {\"a\": true}}")]
    [InlineData("{\"floats\": {\"a\": 1e39}}")]
    [InlineData("{\"strings\": {\"a\": 3}}")]
    [InlineData("{\"colours\": {}}")]
    public void A_damaged_file_is_set_aside_reported_once_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var file = dir.File(PreferenceStore.FileName);
        File.WriteAllText(file, content, new UTF8Encoding(false));

        using var host = Host(dir);
        var p = host.Runtime.GetSystem<PreferenceStore>();

        Assert.Equal(0, p.Count);
        Assert.False(p.HasKey("a"));
        var aside = Assert.Single(dir.Files(PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(dir.File(aside)));
        Assert.False(File.Exists(file));
        var error = Assert.Single(log.Errors);
        Assert.Contains(dir.File(aside), error);

        // The store works and writes a good file again.
        p.SetInt("a", 2);
        p.Save();
        using var again = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal(2, again.Runtime.GetSystem<PreferenceStore>().GetInt("a"));
    }

    [Fact]
    public void Without_a_data_folder_the_store_lives_in_memory()
    {
        using var host = new HeadlessHost();
        var p = host.Runtime.GetSystem<PreferenceStore>();
        Assert.Null(p.FilePath);
        p.SetFloat("x", 2.5f);
        p.Save();
        host.RunSeconds(1.5f);
        Assert.Equal(2.5f, p.GetFloat("x"));
        Assert.False(p.HasUnsavedChanges);
    }
}
