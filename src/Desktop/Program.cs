/*
 * Runs one desktop launch from the command line to an exit code. The arguments are parsed and
 * checked in full first; help and the screenshot check then answer at once, before any folder, log
 * or window is touched. Otherwise the data folder is resolved, the log file and console are
 * attached as log sinks, and a window host is opened. A sandbox scene is built straight into the
 * host, while the game gets only its splash there and the rest in a callback after the first
 * frame. The host then runs until it ends, and a failure on the way goes to the console and, with
 * a data folder, to a crash file.
 */
using Inkblade.Engine;

namespace Inkblade.Desktop;

public static class Program
{
    /// <summary>
    /// Exit codes that scripts can rely on: 0 for a finished run, help or a drawn screenshot, 1 for
    /// a screenshot that fails the check or an exception during the run, 2 for a command line that
    /// was refused.
    /// </summary>
    public static int Main(string[] args)
    {
        DesktopOptions opts;
        try { opts = DesktopOptions.Parse(args); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine("error: " + e.Message);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return 2;
        }
        // Parsing has already gone through the whole command line, so a bad option next to --help
        // still ends with code 2. Usage asked for goes to stdout, usage after an error to stderr.
        if (opts.Help) { Console.WriteLine(DesktopOptions.Usage); return 0; }
        // Answered before the log is opened, so checking a shot does not push the last run's
        // inkblade.log aside to .old.
        if (opts.CheckShot != null)
        {
            bool drawn = WindowHost.IsDrawn(opts.CheckShot);
            Console.WriteLine(drawn ? $"{opts.CheckShot}: drawn" : $"{opts.CheckShot}: missing, unreadable or of one colour");
            return drawn ? 0 : 1;
        }

        // asking the display what it renders with overlaps the rest of start-up
        DisplayProbe.Begin();
        // Declared before the handler below because the lambda captures the variable, not its
        // value: a crash while the folder is being resolved sees null and is only printed, a later
        // one also reaches crash.log.
        string? dataDir = null;
        AppDomain.CurrentDomain.UnhandledException += (_, e) => Crash(e.ExceptionObject as Exception, dataDir);
        dataDir = DataFolder.TryResolve(opts.DataDir, out var dataProblem, out var readOnlySaves);
        // no usable folder: the game still plays, with saves in memory and the log on the console only
        if (dataProblem != null) Console.Error.WriteLine($"warning: {dataProblem}; saves stay in memory this session and no log file is written");
        // Declared outside the try, so it is disposed after the window host and can still take
        // lines logged while the host shuts down. The sink stays registered after that; a late
        // Write finds no writer and returns.
        using var logFile = dataDir != null ? new FileLog(Path.Combine(dataDir, "inkblade.log")) : null;
        if (logFile != null) Log.AddSink(logFile.Write);
        var console = new ConsoleLog(opts.Verbose);
        Log.AddSink(console.Write);
        // Said only once both sinks are attached, so the line lands in the log file as well as on
        // the console.
        if (dataDir != null) console.Say($"data folder: {dataDir}");
        if (dataDir != null) StartupJit.Begin(dataDir);
        try
        {
            var launch = opts.Timings ? StartupClock.Launch() : default;
            // Being inside the try, the host is disposed before the catch block below runs, so a
            // crash is reported after the window host has been torn down.
            using var host = new WindowHost(new WindowOptions
            {
                Frames = opts.Frames,
                ScreenshotPath = opts.Screenshot,
                DataDir = dataDir,
                Speed = opts.Speed,
                DataDirProblem = dataProblem,
                ReadOnlySavesDir = readOnlySaves,
            });
            // Null without --timings, which turns each later timings?. call into nothing.
            var timings = opts.Timings ? new RunReport(host, launch) : null;
            timings?.Stage("window open");
            // the crowd check runs in the playground
            string? sandbox = opts.Crowd > 0 ? SandboxScene.Physics : opts.Sandbox;
            // The lobby is a sandbox by name only and takes the other branch, where the real game
            // is built. A crowd overrides the named sandbox: --crowd 50 --sandbox lobby still
            // builds the playground here.
            if (sandbox != null && sandbox != DesktopOptions.LobbySandbox)
            {
                var sheet = SandboxScene.Build(host.Runtime, sandbox);
                // Build may give no sheet, and then --shots has no use here. A sheet gets the
                // folder and the host's capture method, since it has no reference to the host
                // itself.
                if (sheet != null && opts.ShotsDir != null)
                {
                    Directory.CreateDirectory(opts.ShotsDir);
                    sheet.shotsDir = opts.ShotsDir;
                    sheet.capture = host.CaptureAfterFrame;
                }
            }
            else
            {
                // the development lobby: the game itself, with its test controls
                host.Runtime.MakeCurrent();
                // Assigned on ordinary launches too, as false, and before any part of the game is
                // built.
                Battle.MenuScreen.DevelopmentControls = sandbox == DesktopOptions.LobbySandbox;
                // the splash goes on screen first; the rest of the game is built behind it once that frame is shown
                if (opts.FirstOpen is int firstOpen) FirstOpenShowcase.Prepare(host.Runtime, firstOpen);
                Inkblade.Game.GameBootstrap.BuildSplash(host.Runtime);
                timings?.Stage("splash made");
                // Set before Run, which shows the first frame. The code inside uses locals of Main
                // such as host, console and timings, which stay alive because Main is still inside
                // Run.
                host.AfterFirstFrame = () =>
                {
                    Inkblade.Game.OutsideWorld outside;
                    if (opts.FirstOpen is int kind)
                    {
                        var config = new dedezo.sdk.LocalRemoteConfig(host.Runtime);
                        // The record must be in the configuration before the outside world is made
                        // from it. It carries the same type that Prepare stored above:
                        // --first-open 3 gives "cf_open_ad_typen":3 here and 3 in the preferences.
                        config.SetValue("ads_region_android", FirstOpenShowcase.Record(kind));
                        outside = Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime, remoteConfig: config);
                        // A hard cast, because the showcase watches the simulated network's
                        // overlay: another network would throw here, whereas the check for --shots
                        // and --watch further down just passes it by.
                        var sim = (Inkblade.Game.Ads.SimAdNetwork)outside.AdNetwork;
                        // Only fills in a missing time: 0 becomes 4.5 seconds, while a stored 2
                        // stays 2.
                        if (sim.Settings.auto_close_seconds <= 0) sim.Settings.auto_close_seconds = FirstOpenShowcase.AutoClose;
                        var firstOpenShow = new GameObject(host.Runtime, "FirstOpenShowcase").AddComponent<FirstOpenShowcase>();
                        firstOpenShow.network = sim;
                        firstOpenShow.report = console.Say;
                    }
                    else outside = Inkblade.Game.OutsideWorld.ForDesktop(host.Runtime);
                    Inkblade.Game.GameBootstrap.BuildBehindSplash(host.Runtime, outside);
                    timings?.Stage("game built");
                    // Called only now because the script looks for buttons by name, and the game's
                    // own exist only after the build above.
                    AddSmokeScript();
                    if (opts.Show != null) new GameObject(host.Runtime, "ShowService").AddComponent<ShowService>().what = opts.Show;
                    if (opts.Ad != null)
                    {
                        var showcase = new GameObject(host.Runtime, "AdShowcase").AddComponent<AdShowcase>();
                        showcase.kind = opts.Ad;
                        showcase.report = console.Say;
                    }
                    // the shots are of the match's own moments, not of an interstitial over its result; a watched button
                    // is clicked from outside, which an interstitial's own close button must not stand in for
                    if ((opts.ShotsDir != null || opts.WatchTarget != null) && outside.AdNetwork is Inkblade.Game.Ads.SimAdNetwork net)
                        net.Settings.interstitial.fill = 0;
                    // Timings alone also need the AutoPlay component, since it is what reports the
                    // lobby as milestone 0. With none of the three the lobby is left to the
                    // player.
                    if (opts.Play == null && opts.Open == null && timings == null) return;
                    var auto = new GameObject(host.Runtime, "AutoPlay").AddComponent<AutoPlay>();
                    auto.mode = opts.Play ?? opts.Open ?? AutoPlay.Vs5;
                    // Zero matches keeps AutoPlay from pressing play: with --timings alone the
                    // mode falls back to vs5, the lobby is reported, and 0 played >= 0 wanted ends
                    // each update there. With --open the mode is not a match mode, so the panel
                    // opens without this number being consulted.
                    auto.matches = opts.Play == null ? 0 : opts.Matches;
                    auto.level = opts.Level;
                    auto.strike = opts.Strike;
                    auto.rounds = opts.Rounds;
                    auto.roundTime = opts.RoundTime;
                    auto.onMilestone = n => timings?.Milestone(n);
                    // AutoPlay calls this only when more than one match was asked for; a single
                    // match is left running, and something else, such as --frames, has to end the
                    // run.
                    auto.onDone = host.Quit;
                };
            }
            // the development lobby is the game: its script comes with the game, behind the splash
            if (sandbox != null && sandbox != DesktopOptions.LobbySandbox) AddSmokeScript();

            // Adds the script only when there is a button to click or watch, or shots to take. In
            // the poses sandbox --shots alone does not count, because the sheet writes its own
            // pages there.
            void AddSmokeScript()
            {
                if (opts.ClickTarget == null && opts.WatchTarget == null && (opts.ShotsDir == null || sandbox == SandboxScene.Poses)) return;
                var script = new GameObject(host.Runtime, "SmokeScript").AddComponent<SmokeScript>();
                script.host = host;
                script.clickTarget = opts.ClickTarget;
                script.clickCount = opts.ClickCount;
                script.watchTarget = opts.WatchTarget;
                script.shotsDir = opts.ShotsDir;
                script.report = console.Say;
            }
            if (opts.Crowd > 0) Playground.AddCrowd(host.Runtime, opts.Crowd);
            // Started after the scene and crowd are built, so the rate covers the running loop
            // only: 600 frames in 10 seconds print as 60.0.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            host.Run();
            timings?.Finish();
            if (opts.Crowd > 0)
                Console.WriteLine($"crowd of {opts.Crowd}: {host.Runtime.Time.FrameCount / clock.Elapsed.TotalSeconds:0.0} frames per second over {host.Runtime.Time.FrameCount} frames");
            return 0;
        }
        catch (Exception e)
        {
            Crash(e, dataDir);
            return 1;
        }
    }

    /// <summary>
    /// Reached from Main's catch and from the handler for exceptions nobody caught. The console
    /// comes first, so the error shows even when the file cannot be written. crash.log is appended
    /// to and grows over runs, one line per crash because the text is flattened first; a failed
    /// write is swallowed so that it does not hide the first error.
    /// </summary>
    static void Crash(Exception? e, string? dataDir)
    {
        var text = Log.OneLine($"error: unhandled: {e}");
        Console.Error.WriteLine(text);
        if (dataDir == null) return;
        try { File.AppendAllText(Path.Combine(dataDir, "crash.log"), $"{DateTime.UtcNow:O} {text}{Environment.NewLine}"); }
        catch (Exception x) when (x is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>
/// Appends log lines to a file in the data folder; the previous run's file is kept as .old. A file that cannot be
/// made or written (a full disk) is given up with one warning on the console: the log never stops the game.
/// </summary>
internal sealed class FileLog : IDisposable
{
    /// <summary>
    /// Null means nothing is written: the file could not be opened, a write failed, or the log was
    /// disposed.
    /// </summary>
    StreamWriter? _w;
    /// <summary>
    /// Guards _w, so that lines from different threads do not mix and Dispose cannot close the
    /// writer in the middle of a write.
    /// </summary>
    readonly object _gate = new();

    public FileLog(string path)
    {
        try
        {
            // Replaces an older .old, so two runs are kept at most. The move comes before the
            // create: if it fails, the existing log is not truncated and this run goes without a
            // file.
            if (File.Exists(path)) File.Move(path, path + ".old", overwrite: true);
            // AutoFlush hands over each line as it is written, so the last lines before a crash
            // are not lost in the buffer. Other programs may read the file during the run.
            _w = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"warning: no log file: {e.Message}"); }
    }

    /// <summary>
    /// Writes to a stream the caller has opened, with no renaming of an earlier log. The stream
    /// belongs to the log from here on and is closed with it.
    /// </summary>
    internal FileLog(Stream stream) { _w = new StreamWriter(stream) { AutoFlush = true }; }

    public bool IsWriting => _w != null;

    public void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (_w == null) return;
            try { _w.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {Log.Prefix(level)}{message}"); }
            catch (IOException e) { GiveUp(e); }
        }
    }

    /// <summary>
    /// Call with _gate held. Clearing _w first makes the warning appear once, since each later
    /// Write returns at its null test.
    /// </summary>
    void GiveUp(IOException e)
    {
        var w = _w;
        _w = null;
        Console.Error.WriteLine($"warning: the log file stopped: {e.Message}");
        // what is still buffered cannot be written either
        try { w?.Dispose(); } catch (IOException) { }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try { _w?.Dispose(); }
            catch (IOException) { }
            // Makes a second Dispose do nothing and lets late Write calls return quietly.
            _w = null;
        }
    }
}

/// <summary>
/// The command line as checked values, filled only by Parse. An option that was not given keeps its
/// default: null for names and paths, and 0 for level, rounds, round time and strike, which
/// AutoPlay takes as "keep the stored choice" or "never".
/// </summary>
public sealed class DesktopOptions
{
    public string? DataDir { get; private set; }
    public int Frames { get; private set; }
    public string? Screenshot { get; private set; }
    public bool Help { get; private set; }
    public int Crowd { get; private set; }
    public string? Sandbox { get; private set; }
    public string? Play { get; private set; }
    public string? Show { get; private set; }
    public string? Open { get; private set; }
    /// <summary>
    /// Not a scene that SandboxScene builds: Main compares with it to start the game with test
    /// controls.
    /// </summary>
    public const string LobbySandbox = "lobby";
    public string? Ad { get; private set; }
    /// <summary>
    /// Nullable because 0 is a valid type and could not also mean "not given".
    /// </summary>
    public int? FirstOpen { get; private set; }
    public int Level { get; private set; }
    public float Strike { get; private set; }
    public int Matches { get; private set; } = 1;
    public float Speed { get; private set; } = 1f;
    public bool Timings { get; private set; }
    public bool Verbose { get; private set; }
    public int Rounds { get; private set; }
    public int RoundTime { get; private set; }
    public string? ClickTarget { get; private set; }
    public int ClickCount { get; private set; } = 3;
    public string? ShotsDir { get; private set; }
    public string? WatchTarget { get; private set; }
    public string? CheckShot { get; private set; }

    /// <summary>
    /// The names and limits are typed out here by hand, so a change to a check in Parse, or to the
    /// lists in AutoPlay, AdShowcase or ShowService, needs the same change here.
    /// </summary>
    public const string Usage =
        "usage: Inkblade [--data-dir DIR] [--frames N] [--screenshot FILE.png] [--play MODE] [--show SCREEN] [--level N] [--strike S] [--ad KIND] [--first-open T]\n" +
        "                [--open PANEL] [--sandbox NAME] [--crowd N] [--matches N] [--speed X] [--timings] [--verbose]\n" +
        "  --data-dir DIR     keep saves and logs in DIR (also: INKBLADE_DATA_DIR)\n" +
        "  --frames N         quit after N frames\n" +
        "  --screenshot FILE  save the last frame as PNG before quitting\n" +
        "  --play MODE        start a match (single, vs3, vs5, boss) as soon as the lobby shows\n" +
        "  --show SCREEN      open a service screen (noconnection, rate, update, houseads, promo, moregames) as soon as the lobby shows\n" +
        "  --ad KIND          show an ad (interstitial, rewarded, banner, app_open) in the lobby once it is ready\n" +
        "  --first-open T     start as a launch whose pacing record asks for a first app-open ad of type T (0 to 4)\n" +
        "  --level N          with --play single or boss: the level to play (a boss run sets the fighter down in the arena)\n" +
        "  --strike S         with --play boss: S seconds after that, a blow takes what the bosses have left\n" +
        "  --open PANEL       open a lobby panel or popup once the lobby shows (hint, missions, ranking, top100, daily, cards,\n" +
        "                     settings, equipment, weapons, skins, levels, bosses)\n" +
        "  --sandbox NAME     development scenes: arena (fight two computer fighters), monsters (every monster kind),\n" +
        "                     playground (figure and UI page), poses (action clips, pages kept in --shots DIR) or lobby\n" +
        "                     (the game with its test controls)\n" +
        "  --crowd N          add N self-driven stick figures to the playground (frame-rate check)\n" +
        "  --rounds N, --round-time S  with --play: a versus match of N rounds of S seconds (smoke runs)\n" +
        "  --click NAME[xN]   N (3) instant clicks on the button NAME once it shows, all before one frame\n" +
        "  --watch NAME       log where the button NAME shows and, at the end, whether it still shows and what it reads\n" +
        "                     (for clicks from outside the game, such as xdotool's)\n" +
        "  --shots DIR        keep intro.png, fight.png and result.png of the match in DIR, then quit\n" +
        "  --check-shot FILE  exit 0 when the PNG holds more than one colour\n" +
        "  --matches N        with --play: play N matches in a row, back to the lobby after each, then quit\n" +
        "  --speed X          game seconds per real second, 1 to 20 (long development runs)\n" +
        "  --timings          print the start-up stages, the frame times and the memory in use\n" +
        "  --verbose, -v      print every log line on the console, not only warnings and errors (the log file has them all)";

    /// <summary>
    /// Reads the arguments from left to right; a repeated option overwrites the earlier one. Each
    /// refusal is an ArgumentException, the only type Main turns into an error line with usage, so
    /// a new check has to throw the same.
    /// </summary>
    public static DesktopOptions Parse(string[] args)
    {
        var o = new DesktopOptions();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            // Moves i on, so the loop skips the value it took. The value is taken as it stands,
            // even with leading dashes: in "--play --verbose" the mode is "--verbose", which the
            // mode check then refuses. The message can still name the option because a was read
            // before i moved.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{a} needs a value");
            switch (a)
            {
                case "--data-dir": o.DataDir = Next(); break;
                case "--frames":
                    if (!int.TryParse(Next(), out int n) || n < 0) throw new ArgumentException("--frames takes a whole number");
                    o.Frames = n; break;
                case "--screenshot": o.Screenshot = Next(); break;
                case "--sandbox":
                    o.Sandbox = Next();
                    if (o.Sandbox is not (SandboxScene.Arena or SandboxScene.Physics or SandboxScene.Poses or SandboxScene.Monsters or LobbySandbox))
                        throw new ArgumentException("--sandbox takes arena, monsters, playground, poses or lobby");
                    break;
                case "--play":
                    o.Play = Next();
                    // Checked against AutoPlay's own list, with case counting: "vs3" passes, "VS3"
                    // does not.
                    if (Array.IndexOf(AutoPlay.Modes, o.Play) < 0) throw new ArgumentException("--play takes single, vs3, vs5 or boss");
                    break;
                case "--show":
                    o.Show = Next();
                    if (Array.IndexOf(ShowService.Names, o.Show) < 0) throw new ArgumentException("--show takes " + string.Join(", ", ShowService.Names));
                    break;
                case "--ad":
                    o.Ad = Next();
                    if (Array.IndexOf(AdShowcase.Kinds, o.Ad) < 0) throw new ArgumentException("--ad takes interstitial, rewarded, banner or app_open");
                    break;
                case "--first-open":
                    if (!int.TryParse(Next(), out int fo) || fo is < 0 or > 4) throw new ArgumentException("--first-open takes a first-open type from 0 to 4");
                    o.FirstOpen = fo; break;
                case "--level":
                    // Starts at 1 because 0 is how AutoPlay is told to keep the stored level.
                    if (!int.TryParse(Next(), out int lv) || lv < 1) throw new ArgumentException("--level takes a whole number from 1");
                    o.Level = lv; break;
                case "--open":
                    o.Open = Next();
                    if (Array.IndexOf(AutoPlay.Popups, o.Open) < 0) throw new ArgumentException("--open takes " + string.Join(", ", AutoPlay.Popups));
                    break;
                case "--strike":
                    // Invariant culture, so "2.5" reads the same on a machine that writes decimals
                    // with a comma. 0 is allowed and means no blow.
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float st) || st < 0f)
                        throw new ArgumentException("--strike takes seconds");
                    o.Strike = st; break;
                case "--crowd":
                    if (!int.TryParse(Next(), out int c) || c < 0 || c > 500) throw new ArgumentException("--crowd takes a whole number up to 500");
                    o.Crowd = c; break;
                case "--rounds":
                    if (!int.TryParse(Next(), out int r) || r < 1 || r > 9) throw new ArgumentException("--rounds takes 1 to 9");
                    o.Rounds = r; break;
                case "--round-time":
                    if (!int.TryParse(Next(), out int t) || t < 5 || t > 600) throw new ArgumentException("--round-time takes 5 to 600 seconds");
                    o.RoundTime = t; break;
                case "--click":
                    // Splits name and count: "playBtnx5" gives playBtn and 5, and "playBtn" alone
                    // keeps 3.
                    var parts = Next().Split('x');
                    int count = 3;
                    // The name is tested before the count is parsed, so "x5" fails for its empty
                    // name. "playBtnx25" fails on the range, and more than two pieces are refused
                    // outright.
                    if (parts.Length > 2 || parts[0].Length == 0 || (parts.Length == 2 && (!int.TryParse(parts[1], out count) || count is < 1 or > 20)))
                        throw new ArgumentException("--click takes a button name, optionally followed by x and a count up to 20");
                    o.ClickTarget = parts[0];
                    o.ClickCount = count;
                    break;
                case "--shots": o.ShotsDir = Next(); break;
                case "--watch": o.WatchTarget = Next(); break;
                case "--check-shot": o.CheckShot = Next(); break;
                case "--matches":
                    if (!int.TryParse(Next(), out int m) || m < 1 || m > 1000) throw new ArgumentException("--matches takes a whole number from 1 to 1000");
                    o.Matches = m; break;
                case "--speed":
                    // Written as "not inside the range" so that NaN is refused too: each
                    // comparison with NaN is false, and x < 1 || x > 20 would let it through.
                    if (!float.TryParse(Next(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float x) || !(x >= 1f && x <= 20f))
                        throw new ArgumentException("--speed takes a number from 1 to 20");
                    o.Speed = x; break;
                case "--timings": o.Timings = true; break;
                case "-v" or "--verbose": o.Verbose = true; break;
                case "-h" or "--help": o.Help = true; break;
                default: throw new ArgumentException($"unknown option '{a}'");
            }
        }
        // Checked after the loop because the options may come in any order, as in "--matches 5
        // --play vs3". An explicit --matches 1 passes without --play, being the same as the
        // default.
        if (o.Matches > 1 && o.Play == null) throw new ArgumentException("--matches needs --play");
        return o;
    }
}
