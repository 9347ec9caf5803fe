/*
 * Exercises PreferenceStore through real files. A typical test makes a TempFolder, starts a
 * HeadlessHost whose DataDir is that folder and takes the store from its runtime with GetSystem.
 * To prove that a value reached the disk, a test saves or disposes that host and opens another on
 * the same folder. Delayed saves are driven by running host frames, with waits on the wall clock
 * where a worker thread must finish, and AtomicFile.Hook lets a test hold or fail a write midway.
 * The folder is declared before the hosts, so that it is disposed after them and the save at
 * shutdown still has a place to go.
 */
using System.Text;
using Inkblade.Engine;

namespace Inkblade.Tests.Engine;

public class PreferenceStoreTests
{
    /// <summary>
    /// Two calls with one folder stand for two runs of the game. The caller owns the host, and
    /// disposing it is what saves at shutdown.
    /// </summary>
    static HeadlessHost Host(TempFolder dir) => new(new RuntimeOptions { DataDir = dir.Path });

    /// <summary>
    /// Compares by bits because float equality hides a lost sign: -0f equals 0f, yet their bits are
    /// int.MinValue and 0.
    /// </summary>
    static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    [Fact]
    public void Values_keep_their_type_and_exact_bits_through_the_file_across_runtimes()
    {
        using var dir = new TempFolder();
        // Values that a text format easily bends: 1e-38f is below the smallest normal float,
        // 16777216f is 2^24, where floats stop holding every integer, and NaN and the infinities
        // have no number form in standard JSON.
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
            // One key set under two types: the string must push the int out, so that after the
            // reload GetInt gives its default 0 instead of the old 5.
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
            // An empty string is a stored value, unlike a missing key, so GetString must return it
            // and not the caller's default.
            Assert.True(p.HasKey("empty"));
            Assert.Equal("", p.GetString("empty", "default"));
            Assert.Equal("now a string", p.GetString("retyped"));
            Assert.Equal(0, p.GetInt("retyped"));
            Assert.False(p.HasKey("gone"));
            Assert.Equal("dflt", p.GetString("never", "dflt"));

            // Saves explicitly with nothing left in the store: the next host must find no entries,
            // so the file from the first run may not survive with its old ones.
            p.DeleteAll();
            p.Save();
        }

        using (var host = Host(dir))
            Assert.Equal(0, host.Runtime.GetSystem<PreferenceStore>().Count);
    }

    [Fact]
    public void A_string_set_by_what_makes_it_is_made_once_when_read_or_written_and_saved_in_time()
    {
        using var dir = new TempFolder();
        int made = 0, kills = 0;
        // Reads kills when it is called, not when it is handed to SetString, so the text shows the
        // count at the moment the store asks for it.
        string Record() { made++; return "kills " + kills; }
        using (var host = Host(dir))
        {
            var p = host.Runtime.GetSystem<PreferenceStore>();
            for (kills = 1; kills <= 50; kills++) p.SetString("record", Record);
            // The loop ends with kills at 51; stepping back to 50 makes the text, built only at
            // the first read below, match the last value set.
            kills--;
            Assert.Equal(0, made);
            Assert.Equal("kills 50", p.GetString("record"));
            Assert.Equal("kills 50", p.GetString("record"));
            Assert.Equal(1, made);
            // set again, and written by the store's own delay, not by a quit
            kills++;
            p.SetString("record", Record);
            host.RunSeconds(PreferenceStore.MaxSaveDelaySeconds + 0.5f);
            // The write lands on a worker some time after the frames, so the file is polled for up
            // to five seconds. Existence is tested first because ReadAllText throws on a missing
            // file.
            Assert.True(SpinWait.SpinUntil(() => File.Exists(dir.File(PreferenceStore.FileName)) && File.ReadAllText(dir.File(PreferenceStore.FileName)).Contains("kills 51"), 5000));
            // One call for the first read at 50 and one for the write at 51; the 50 calls to
            // SetString in the loop added none.
            Assert.Equal(2, made);
            // one replaced or deleted before it was made is never made
            p.SetString("other", Record);
            p.SetInt("other", 3);
            p.SetString("gone", Record);
            p.DeleteKey("gone");
        }
        // Checked after the host is disposed, so the shutdown save is covered too: it wrote the
        // int 3 for "other" and nothing for "gone" without calling either function.
        Assert.Equal(2, made);
        using var again = Host(dir);
        var reread = again.Runtime.GetSystem<PreferenceStore>();
        Assert.Equal("kills 51", reread.GetString("record"));
        Assert.Equal(3, reread.GetInt("other"));
        Assert.False(reread.HasKey("gone"));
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
        // Compared by bits, since a tolerance would pass a step that came back from the file as a
        // neighbouring float.
        Assert.Equal(Bits(0.001f + 0.001f + 0.001f), Bits(sum));
        Assert.Equal(Bits(0.003f), Bits(sum));
    }

    /// <summary>Runs frames until the store's writes are on disk (they run on a worker), with a generous deadline.</summary>
    static void RunUntilSaved(HeadlessHost host, PreferenceStore p)
    {
        // Measured on the wall clock, not in frames, because the worker's speed has no tie to how
        // fast the frames run here.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (p.HasUnsavedChanges)
        {
            Assert.True(DateTime.UtcNow < deadline, "the store's write never finished");
            // Frames go on during the wait, so a test may come here with a further write still
            // owed, as the one that holds a write on its worker does.
            host.Runtime.Tick(0);
            Thread.Yield();
        }
    }

    [Fact]
    public void Save_waits_for_a_short_quiet_and_costs_nothing_when_unchanged()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        var p = host.Runtime.GetSystem<PreferenceStore>();
        var file = dir.File(PreferenceStore.FileName);
        host.Runtime.Time.TimeScale = 0; // game time stopped: the save runs on real time

        p.SetInt("coins", 10);
        // Stops 0.05 s short of the delay, where no file may exist yet; the next 0.1 s carries the
        // store about 0.05 s past it.
        host.RunSeconds(PreferenceStore.SaveDelaySeconds - 0.05f);
        Assert.False(File.Exists(file));
        host.RunSeconds(0.1f);
        RunUntilSaved(host, p);
        Assert.Contains("\"coins\": 10", File.ReadAllText(file));

        // Setting the same value again is no change.
        p.SetInt("coins", 10);
        Assert.False(p.HasUnsavedChanges);

        // Lets a couple of ordinary frames pass before measuring. EndFrame is then called a
        // thousand times directly, so even one small allocation per frame would show in the total.
        host.RunFrames(2);
        Assert.Equal(0, Allocations.Steady(() =>
        {
            for (int i = 0; i < 1000; i++) p.EndFrame();
        }));
    }

    [Fact]
    public void Under_change_every_frame_the_file_is_never_more_than_about_a_second_behind()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        var p = host.Runtime.GetSystem<PreferenceStore>();
        var file = dir.File(PreferenceStore.FileName);

        // Rounded because the reciprocal of a float may fall just under the whole number, and a
        // plain cast would turn 59.99999 into 59.
        int framesPerSecond = (int)MathF.Round(1f / HeadlessHost.FrameSeconds);
        for (int frame = 0; frame < framesPerSecond * 6; frame++)
        {
            // A new value every frame means the quiet that SaveDelaySeconds waits for never comes,
            // so only MaxSaveDelaySeconds can bring about a write.
            p.SetInt("coins", frame);
            host.RunFrames(1);
            // let a write the frame started land, as a real frame's 16 ms would
            Assert.True(SpinWait.SpinUntil(() => !p.IsWriting, TimeSpan.FromSeconds(30)));
            // The first two seconds are not checked: until the first write there is no file, and
            // reading it would throw.
            if (frame < framesPerSecond * 2) continue;
            int onDisk = int.Parse(System.Text.RegularExpressions.Regex.Match(File.ReadAllText(file), "\"coins\": (\\d+)").Groups[1].Value);
            // The value is the frame number, so the difference is the file's lag in frames. With
            // 60 frames a second and a maximum delay of one second, the bound would be about 78.
            // The lower end, 0, rules out a file ahead of the store.
            Assert.InRange(frame - onDisk, 0, (int)(framesPerSecond * (PreferenceStore.MaxSaveDelaySeconds + 0.3f)));
        }
    }

    [Fact]
    public void Writes_run_off_the_main_thread_one_at_a_time_and_the_last_change_wins()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        var p = host.Runtime.GetSystem<PreferenceStore>();
        using var gate = new ManualResetEventSlim(false);
        int started = 0, concurrent = 0, most = 0;
        var hook = AtomicFile.Hook(tmp =>
        {
            // The hook is set on AtomicFile itself, not on one store, so writes outside this
            // test's folder are let through uncounted.
            if (!tmp.StartsWith(dir.Path, StringComparison.Ordinal)) return;
            Interlocked.Increment(ref started);
            int now = Interlocked.Increment(ref concurrent);
            InterlockedMax(ref most, now);
            // Blocks the worker inside the write. The time limit keeps a failed assertion from
            // leaving that thread stuck for good.
            gate.Wait(TimeSpan.FromSeconds(30));
            Interlocked.Decrement(ref concurrent);
        });
        try
        {
            p.SetString("name", "first");
            host.RunSeconds(PreferenceStore.MaxSaveDelaySeconds + 0.1f);
            // Waits until the worker is really inside the hook; otherwise the changes below could
            // slip into the first write and the count of two would not hold.
            Assert.True(SpinWait.SpinUntil(() => Volatile.Read(ref started) == 1, TimeSpan.FromSeconds(30)));

            // the write is held on its worker; the game keeps running and keeps changing
            for (int i = 0; i < 180; i++) { p.SetString("name", "name " + i); host.RunFrames(1); }
            // 180 changed frames have passed, and none of them may start a second write beside the
            // held one; the changes stay owed instead.
            Assert.Equal(1, Volatile.Read(ref started));
            Assert.True(p.HasUnsavedChanges);

            // The event resets only by hand, so it stays open and the second write passes the hook
            // without waiting.
            gate.Set();
            RunUntilSaved(host, p);
        }
        finally { hook.Dispose(); }

        Assert.Equal(1, most);
        Assert.Equal(2, started); // the held write, then one for everything since
        // Opened while the first host still runs, so the name read here comes from the worker's
        // write and not from a save at shutdown.
        using var reader = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal("name 179", reader.Runtime.GetSystem<PreferenceStore>().GetString("name"));
    }

    /// <summary>
    /// Raises target to value without a lock. With target 1 and value 2, the swap returns 1, equal
    /// to seen, and the loop ends. If another thread stored 3 in between, the swap returns 3, the
    /// loop reads again, and 3 &lt; 2 stops it with the larger number kept.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    [Fact]
    public void Temporaries_left_by_a_killed_write_are_swept_at_start_and_a_live_writers_are_not()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(PreferenceStore.FileName), "{\"ints\": {\"coins\": 5}}");
        int deadPid = DeadProcessId();
        // Builds names in the pattern the sweep looks for: the store's file name, the writer's
        // process id, a tag. The name has to follow the pattern, or the sweep would pass the file
        // over and the test would show nothing.
        string Temp(int pid, string tag) => dir.File($".{PreferenceStore.FileName}.{pid}.{tag}.tmp");
        File.WriteAllText(Temp(deadPid, "aaaaaaaa"), "half a write");
        File.WriteAllText(Temp(deadPid, "bbbbbbbb"), "");
        // A live process id alone does not protect a temporary: this one carries the id of the
        // running process but is an hour old, and goes. The fresh one below has the same id and
        // stays.
        var oldOwn = Temp(Environment.ProcessId, "cccccccc");
        File.WriteAllText(oldOwn, "old");
        File.SetLastWriteTimeUtc(oldOwn, DateTime.UtcNow.AddHours(-1));
        var liveOwn = Temp(Environment.ProcessId, "dddddddd");
        File.WriteAllText(liveOwn, "in flight");
        var other = dir.File($".settings.json.{deadPid}.eeeeeeee.tmp"); // not the store's

        File.WriteAllText(other, "x");
        using var host = Host(dir);
        Assert.Equal(5, host.Runtime.GetSystem<PreferenceStore>().GetInt("coins"));
        // Of six files three remain. The expected names are put in ordinal order because
        // TempFolder.Files returns them so.
        Assert.Equal(new[] { Path.GetFileName(liveOwn), Path.GetFileName(other), PreferenceStore.FileName }.Order(StringComparer.Ordinal), dir.Files());
    }

    // above every system's process-id range
    static int DeadProcessId() => int.MaxValue - 7;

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
        // Throws while the temporary exists but before it takes the real file's place, which is
        // the moment a crash would do the most harm.
        var hook = AtomicFile.Hook(tmp =>
        {
            if (tmp.StartsWith(dir.Path, StringComparison.Ordinal)) throw new IOException("power cut");
        });
        // The exception must not come out of Save. The failure shows only as one logged error and
        // as changes that remain unsaved.
        try { p.Save(); }
        finally { hook.Dispose(); }

        Assert.Equal(saved, File.ReadAllBytes(file));
        Assert.Equal(new[] { PreferenceStore.FileName }, dir.Files()); // no temporary left behind
        Assert.Single(log.Errors);
        Assert.True(p.HasUnsavedChanges);
        using (var reader = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path }))
            Assert.Equal("first", reader.Runtime.GetSystem<PreferenceStore>().GetString("name"));

        // Nothing is set and Save is not called again: with the hook gone, the frames alone must
        // bring the store to retry and write "second".
        host.RunSeconds(1.1f);
        RunUntilSaved(host, p);
        using (var reader = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path }))
            Assert.Equal("second", reader.Runtime.GetSystem<PreferenceStore>().GetString("name"));
    }

    /// <summary>
    /// The last two cases are valid JSON whose root is not an object, so parsing without an error
    /// does not yet make a file a store. The first is cut after a complete entry, and even that
    /// entry is not kept.
    /// </summary>
    [Theory]
    [InlineData("{\"ints\": {\"a\": 1")]                 // cut short
    [InlineData("")]
    [InlineData("\u0000\u0001garbage\u00ff")]
    [InlineData("[1, 2, 3]")]
    [InlineData("\"just text\"")]
    public void A_file_that_is_not_a_store_at_all_is_set_aside_reported_once_and_the_store_starts_empty(string content)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var file = dir.File(PreferenceStore.FileName);
        // Written without a byte order mark, so the file holds only the content itself and the
        // empty case is a file of zero bytes.
        File.WriteAllText(file, content, new UTF8Encoding(false));

        using var host = Host(dir);
        var p = host.Runtime.GetSystem<PreferenceStore>();

        Assert.Equal(0, p.Count);
        Assert.NotNull(p.LoadProblem);
        var aside = Assert.Single(dir.Files(PreferenceStore.FileName + ".damaged-*"));
        Assert.Equal(content, File.ReadAllText(dir.File(aside)));
        // The bad file was moved, not copied, which leaves its name free for the good file written
        // below.
        Assert.False(File.Exists(file));
        var error = Assert.Single(log.Errors);
        Assert.Contains(dir.File(aside), error);

        // The store works and writes a good file again.
        p.SetInt("a", 2);
        p.Save();
        using var again = new HeadlessHost(new RuntimeOptions { DataDir = dir.Path });
        Assert.Equal(2, again.Runtime.GetSystem<PreferenceStore>().GetInt("a"));
        Assert.Null(again.Runtime.GetSystem<PreferenceStore>().LoadProblem);
    }

    // A player's store with one bad entry in the middle: the entries around it must survive.
    const string Before = "{\"ints\": {\"coins\": 1200, \"level\": 7}, ";
    /// <summary>
    /// The opening, "strings" with its quotes, colon, space and brace, is 12 characters long. Cases
    /// that open the strings section themselves therefore add After[12..], which starts at the
    /// first key.
    /// </summary>
    const string After = "\"strings\": {\"bt_user_data\": \"{\\\"coin\\\":1200}\", \"mem_name_player\": \"Ink\"}}";

    /// <summary>
    /// Each row holds a label, the file's bytes and a text that LoadProblem must contain. Some rows
    /// open a second "ints" section after the one in Before, and the entries of the first must
    /// still be kept. 2147483648 is int.MaxValue + 1, and 1e39 exceeds the largest float, about
    /// 3.4e38. In the last row the section's name loses its bad byte, is read as "floats", and vol
    /// survives.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedEntries => new()
    {
        { "invalid UTF-8 in a value", Bytes("\"floats\": {\"vol\": 0.5}, \"strings\": {\"bad\": \"a", 0x80, "b\", ", After[12..]), "'bad'" },
        { "invalid UTF-8 in a key", Bytes("\"floats\": {\"vol\": 0.5}, \"strings\": {\"b", 0xFF, "d\": \"x\", ", After[12..]), "not valid text" },
        { "a wrong-typed value", Bytes("\"floats\": {\"vol\": 0.5, \"bad\": true}, " + After), "'bad' is not a float" },
        { "an int past the largest", Bytes("\"floats\": {\"vol\": 0.5}, \"ints\": {\"bad\": 2147483648}, " + After), "'bad' is not an int" },
        { "a float past the largest", Bytes("\"floats\": {\"vol\": 0.5, \"bad\": 1e39}, " + After), "'bad' is not a float" },
        { "a string where an int goes", Bytes("\"floats\": {\"vol\": 0.5}, \"ints\": {\"bad\": \"1\"}, " + After), "'bad' is not an int" },
        { "an unknown section", Bytes("\"floats\": {\"vol\": 0.5}, \"colours\": {\"bad\": 1}, " + After), "unknown section 'colours'" },
        { "a section that is not an object", Bytes("\"floats\": {\"vol\": 0.5}, \"ints\": [1], " + After), "section 'ints' is not an object" },
        { "a NUL between entries", Bytes("\"floats\": {\"vol\": 0.5},", 0x00, " " + After), "not JSON" },
        { "a stray byte between tokens", Bytes("\"floats\": {\"vol\"", 0x7F, ": 0.5}, ", 0xC3, After), "not JSON" },
        { "a bad byte in a section's name", Bytes("\"flo", 0xFF, "ats\": {\"vol\": 0.5}, " + After), "read as 'floats'" },
    };

    /// <summary>
    /// Starts with Before, then adds strings as UTF-8 and numbers as single raw bytes. The raw form
    /// is needed for invalid text: 0x80 as a character in a string would be encoded as the valid
    /// pair C2 80. A number outside 0 to 255 makes Convert.ToByte throw.
    /// </summary>
    static byte[] Bytes(params object[] parts)
    {
        var bytes = new List<byte>(Encoding.UTF8.GetBytes(Before));
        foreach (var part in parts)
            if (part is string text) bytes.AddRange(Encoding.UTF8.GetBytes(text));
            else bytes.Add(Convert.ToByte(part));
        return bytes.ToArray();
    }

    [Theory]
    [MemberData(nameof(DamagedEntries))]
    public void One_bad_entry_drops_only_itself_and_the_file_is_kept_aside_before_anything_is_written(string why, byte[] content, string named)
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        var file = dir.File(PreferenceStore.FileName);
        File.WriteAllBytes(file, content);

        using (var host = Host(dir))
        {
            var p = host.Runtime.GetSystem<PreferenceStore>();
            Assert.Equal(1200, p.GetInt("coins"));
            Assert.Equal(7, p.GetInt("level"));
            Assert.Equal(0.5f, p.GetFloat("vol"));
            Assert.Equal("{\"coin\":1200}", p.GetString("bt_user_data"));
            Assert.Equal("Ink", p.GetString("mem_name_player"));
            Assert.False(p.HasKey("bad"), why);
            Assert.Contains(named, p.LoadProblem);

            // the damaged file as it was, and the kept entries written back at once
            var aside = Assert.Single(dir.Files(PreferenceStore.FileName + ".damaged-*"));
            // Compared as bytes, because decoding both sides as text could turn different invalid
            // bytes into the same replacement character.
            Assert.Equal(content, File.ReadAllBytes(dir.File(aside)));
            var error = Assert.Single(log.Errors);
            Assert.Contains(named, error);
            Assert.Contains(aside, error);
            host.RunSeconds(2);
        }

        using var again = Host(dir);
        var reread = again.Runtime.GetSystem<PreferenceStore>();
        Assert.Null(reread.LoadProblem);
        // The five are coins, level, vol, bt_user_data and mem_name_player; the bad entry did not
        // come back through the rewritten file.
        Assert.Equal(5, reread.Count);
        Assert.Equal("Ink", reread.GetString("mem_name_player"));
    }

    [Fact]
    public void A_large_store_is_streamed_to_its_file_not_held_again_as_its_bytes()
    {
        using var dir = new TempFolder();
        using var host = Host(dir);
        var p = host.Runtime.GetSystem<PreferenceStore>();
        var text = new string('x', 1000);
        for (int i = 0; i < 20_000; i++) p.SetString("k" + i, text); // a 20 MB file
        p.Save();
        // Makes the store differ from its file again; an unchanged store has nothing to write, and
        // the measurement would prove nothing.
        p.SetInt("one more", 1);
        long before = GC.GetAllocatedBytesForCurrentThread();
        p.Save();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        long size = new FileInfo(dir.File(PreferenceStore.FileName)).Length;
        // 20,000 texts of 1,000 one-byte characters make 20,000,000 bytes, and keys and
        // punctuation take the rest. This confirms that the file is large enough for the
        // allocation limit, a quarter of its size, to mean something.
        Assert.InRange(size, 20_000_000, 25_000_000);
        // the snapshot of the entries and the writer's buffers, never the file's bytes (once or doubled while growing)
        Assert.InRange(allocated, 0, size / 4);
        using var again = Host(dir);
        Assert.Equal(text, again.Runtime.GetSystem<PreferenceStore>().GetString("k19999"));
    }

    [Fact]
    public void A_byte_order_mark_and_deep_or_duplicated_input_do_not_take_the_store_down()
    {
        using var dir = new TempFolder();
        var file = dir.File(PreferenceStore.FileName);
        // The encoder puts the mark EF BB BF in front. Neither it nor the repeated key counts as
        // damage, and of the two values the later one, 4, wins.
        File.WriteAllText(file, "{\"ints\": {\"coins\": 3, \"coins\": 4}}", new UTF8Encoding(true));
        using (var host = Host(dir))
        {
            var p = host.Runtime.GetSystem<PreferenceStore>();
            Assert.Null(p.LoadProblem);
            Assert.Equal(4, p.GetInt("coins"));
        }
        Assert.Empty(dir.Files(PreferenceStore.FileName + ".damaged-*"));

        // 10,000 nested arrays would exhaust the stack of a reader that calls itself for each
        // level, and .NET ends the process on a stack overflow instead of throwing something a
        // caller could catch.
        File.WriteAllText(file, "{\"ints\": " + new string('[', 10_000) + new string(']', 10_000) + "}");
        using (var host = Host(dir))
        {
            Assert.Equal(0, host.Runtime.GetSystem<PreferenceStore>().Count);
            Assert.Single(dir.Files(PreferenceStore.FileName + ".damaged-*"));
        }
    }

    [Fact]
    public void Damaged_files_set_aside_one_after_another_each_keep_their_own_copy()
    {
        using var dir = new TempFolder();
        var file = dir.File(PreferenceStore.FileName);
        for (int i = 0; i < 5; i++)
        {
            File.WriteAllText(file, "damaged " + i);
            // The five calls follow each other within moments, so a name made from a coarse time
            // alone would repeat and one copy would replace another.
            Assert.NotNull(AtomicFile.SetAside(file));
        }
        // Sorted by content, since nothing is promised about the order of the names; with single
        // digits, text order equals number order.
        var kept = dir.Files(PreferenceStore.FileName + ".damaged-*").Select(f => File.ReadAllText(dir.File(f))).Order().ToArray();
        Assert.Equal(Enumerable.Range(0, 5).Select(i => "damaged " + i), kept);
    }

    [Fact]
    public void A_logged_problem_cannot_forge_a_line()
    {
        using var dir = new TempFolder();
        using var log = new LogCapture(dir.Path);
        // The doubled backslash puts the escape \n into the JSON, so the line break appears only
        // once the key is decoded. The string in place of an int is what gets that key into the
        // log, where the break must come out as a question mark.
        File.WriteAllText(dir.File(PreferenceStore.FileName), "{\"ints\": {\"x\\nerror: forged\": \"1\"}}");
        using var host = Host(dir);
        host.Runtime.GetSystem<PreferenceStore>();
        var error = Assert.Single(log.Errors);
        Assert.DoesNotContain('\n', error);
        Assert.Contains("x?error: forged", error);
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
        // With no file to write, changes still stop counting as unsaved, so code that waits on
        // HasUnsavedChanges comes to an end.
        Assert.False(p.HasUnsavedChanges);
    }
}
