/*
 * Turns the command line into a run of the game and the run's outcome into an exit code. Main
 * parses the arguments into an immutable AppOptions, publishes the part the game reads through
 * LaunchOptions.current, prepares the data folder, opens the log and calls Run. Run registers the
 * content, opens a window or the headless backend, loads the first scene and loops over frames
 * until something asks it to stop. A normal end saves the settings, except after a replay; an
 * exception that escapes Run goes to Stopped instead, which saves nothing. WindowSize carries the
 * window's size from one run to the next.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Engine.RaylibBackend;
using Gritwheel.Game;
using Gritwheel.Game.Autoplay;
using Gritwheel.Game.Services;
using Gritwheel.Game.Home;
using Gritwheel.Game.World;
using Gritwheel.Game.World.Items;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Replay;

namespace Gritwheel.App;

/// <summary>Command line of the game.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    /// <summary>
    /// Zero means no limit, which is why the loop in Run tests for Frames above zero before it
    /// compares.
    /// </summary>
    public int Frames { get; init; }
    public string? Screenshot { get; init; }
    public bool Autoplay { get; init; }
    /// <summary>
    /// Null unless --autoplay is given; then one of drag, keys or pad, with drag filled in when no
    /// hands are named.
    /// </summary>
    public string? AutoplayHands { get; init; }
    public string? DataDir { get; init; }
    public int? Seed { get; init; }
    public string? Scene { get; init; }
    public bool ShowFps { get; init; }
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>
    /// Null means not given, which differs from level 1: the game then starts on the saved level,
    /// while the benchmark puts 1 in its place.
    /// </summary>
    public int? Level { get; init; }
    public string? Screen { get; init; }
    public string? Report { get; init; }
    public bool Bench { get; init; }
    /// <summary>
    /// Not copied by ToLaunchOptions: Run hands it straight to RaceBench, just as ShotAt goes to
    /// ShotCue and Replay to ReplayFiles.
    /// </summary>
    public int Races { get; init; } = 1;
    public string? AudioOut { get; init; }
    public string? ShotAt { get; init; }
    public string? Replay { get; init; }
    public int? UntilLevel { get; init; }

    /// <summary>What the engine and the game read about this run.</summary>
    public LaunchOptions ToLaunchOptions() => new()
    {
        headless = Headless, frames = Frames, screenshot = Screenshot, autoplay = Autoplay, autoplayHands = AutoplayHands, level = Level,
        screen = Screen, scene = Scene, report = Report, bench = Bench, audioOut = AudioOut, seed = Seed,
        dataDir = DataDir, showFps = ShowFps, width = Width, height = Height,
        untilLevel = UntilLevel,
    };

    /// <summary>Every option, one line each.</summary>
    public const string Help =
        "usage: Gritwheel [options]\n" +
        "  --headless          run without a window (fixed 60 Hz clock, no drawing)\n" +
        "  --frames N          stop after N frames, 0 to 2147483647 (0 or absent: run until the window closes)\n" +
        "  --screenshot FILE   write the last frame to FILE as PNG (needs a window)\n" +
        "  --shot-at WHEN      take the --screenshot at the first such moment of the player's ride instead and stop:\n" +
        "                      lean (leaning hard with cars just ahead), tunnel-exit (flying out of a tunnel), landing (just down from a jump off a ramp),\n" +
        "                      water (in a water spray), magnet, air-strike, throw-weapon (that pick-up just ahead)\n" +
        "  --autoplay [HANDS]  the built-in pilot plays: races from home, collects, goes home, races again;\n" +
        "                      HANDS is how it rides: drag (the pointer, default), keys or pad\n" +
        "  --until-level L     with --autoplay: stop at home once level L is finished with all its missions done\n" +
        "  --data-dir DIR      keep the save and settings in DIR (not empty) instead of the user's data folder\n" +
        "  --seed N            fix the random generator's seed, -2147483648 to 2147483647\n" +
        "  --scene NAME        start in the named scene instead of the main one\n" +
        "  --size WxH          window size, 320x240 to 8192x8192 (default 1280x720, or the last run's)\n" +
        "  --fps               show the frame rate\n" +
        "  --level N           start on level N (from 1) instead of the saved one\n" +
        "  --screen NAME       open a screen once home shows: home settings garage-moto garage-weapon upgrades chest tasks share callback privacy bind begin-items end-items exchange pause finish failed\n" +
        "  --report FILE       append the game's events to FILE, one JSON object a line\n" +
        "  --replay FILE       ride a recorded race again (the data folder's replays/ keeps the last ten and each level's best);\n" +
        "                      it pays nothing, counts toward nothing and stops where it parts from its recording\n" +
        "  --bench             ride a fixed level with the pilot and a fixed seed, print the race's figures as one JSON line, with the floor (the same draws alone);\n" +
        "                      with --level N on the save a player would have there; exits with 4 when no race of 5 tries finishes\n" +
        "  --races N           with --bench: ride on for N races in all, 1 to 1000, a line with the memory in use after each\n" +
        "  --audio-out FILE    also write everything the mixer plays to FILE (WAV), with or without a sound device\n" +
        "  --help              print this list\n" +
        "  F11 (in the game)   toggle fullscreen\n";

    /// <summary>
    /// Reads the arguments from left to right, each one replacing the record with a changed copy,
    /// so a repeated option keeps its last value: "--level 3 --level 5" starts on level 5. The
    /// first argument that does not fit throws ArgumentException, which Main reports before it
    /// returns 2.
    /// </summary>
    public static AppOptions Parse(string[] args)
    {
        var o = new AppOptions();
        for (int i = 0; i < args.Length; i++)
        {
            // Shares the loop's index with the switch: for "--frames 10" it steps onto "10", and
            // the loop then moves on to the next option. With nothing left it throws before
            // moving, so the message still names the option. The value is taken as it stands,
            // leading dash included, which lets "--seed -5" through to ParseInt.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value: {Accepts(args[i])}");
            // The hands after --autoplay are optional, so that arm looks ahead and consumes the
            // next word only if IsHands accepts it. In "--autoplay --fps" the second word stays
            // for the next turn of the loop, and the pilot rides with drag.
            o = args[i] switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = ParseInt("--frames", Next(), 0, int.MaxValue) },
                "--screenshot" => o with { Screenshot = ParseFile("--screenshot", Next()) },
                "--autoplay" => o with { Autoplay = true, AutoplayHands = i + 1 < args.Length && IsHands(args[i + 1]) ? args[++i] : "drag" },
                "--data-dir" => o with { DataDir = ParseFolder("--data-dir", Next()) },
                "--seed" => o with { Seed = ParseInt("--seed", Next(), int.MinValue, int.MaxValue) },
                "--scene" => o with { Scene = ParseName("--scene", Next()) },
                "--fps" => o with { ShowFps = true },
                "--size" => ParseSize(o, Next()),
                "--level" => o with { Level = ParseLevel(Next()) },
                "--until-level" => o with { UntilLevel = ParseInt("--until-level", Next(), 1, int.MaxValue) },
                "--screen" => o with { Screen = ParseScreen(Next()) },
                "--report" => o with { Report = ParseFile("--report", Next()) },
                "--bench" => o with { Bench = true },
                "--races" => o with { Races = ParseInt("--races", Next(), 1, 1000) },
                "--audio-out" => o with { AudioOut = ParseFile("--audio-out", Next()) },
                "--shot-at" => o with { ShotAt = ParseShotAt(Next()) },
                "--replay" => o with { Replay = ParseFile("--replay", Next()) },
                _ => throw new ArgumentException($"unknown option {args[i]}"),
            };
        }
        return o;
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Keys" after --autoplay is not consumed, so the next
    /// turn of the loop refuses it as an unknown option.
    /// </summary>
    private static bool IsHands(string text) => text is "drag" or "keys" or "pad";

    /// <summary>
    /// Keeps the name that ScreenLook returns for the text, not the text as typed.
    /// </summary>
    private static string ParseScreen(string text) =>
        ScreenLook.Known(text) ? ScreenLook.ScreenName(text)
            : throw new ArgumentException($"--screen wants one of {string.Join(' ', ScreenLook.Names)}, got '{text}'");

    private static string ParseShotAt(string text) => ShotCue.IsKnown(text)
        ? text : throw new ArgumentException($"--shot-at wants one of {string.Join(", ", ShotCue.Names)}, got '{text}'");

    private static int ParseLevel(string text) => ParseInt("--level", text, 1, int.MaxValue);

    /// <summary>
    /// Shared by the message for a missing size and the one for a bad size, so both state the same
    /// limits.
    /// </summary>
    private const string SizeRange = "WIDTHxHEIGHT, from 320x240 to 8192x8192";

    private static AppOptions ParseSize(AppOptions o, string text)
    {
        // Lowercasing first lets "1920X1080" pass. "1920x1080x2" splits into three parts and is
        // refused, and NumberStyles.None turns away signs and spaces, as in "1920 x 1080". A
        // number too large for an int fails in TryParse rather than throwing.
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h) || w < 320 || h < 240 || w > 8192 || h > 8192)
            throw new ArgumentException($"--size wants {SizeRange}, got '{text}'");
        return o with { Width = w, Height = h };
    }

    /// <summary>What an option's value may be, for the message when it is missing.</summary>
    private static string Accepts(string option) => option switch
    {
        "--frames" => IntRange(0, int.MaxValue),
        "--races" => IntRange(1, 1000),
        "--seed" => IntRange(int.MinValue, int.MaxValue),
        "--level" or "--until-level" => IntRange(1, int.MaxValue),
        "--size" => SizeRange,
        "--screen" => "one of " + string.Join(' ', ScreenLook.Names),
        "--shot-at" => "one of " + string.Join(", ", ShotCue.Names),
        "--data-dir" => "a folder",
        "--scene" => "a scene name",
        _ => "a file name",
    };

    /// <summary>
    /// The invariant culture keeps the minus sign of a range such as --seed's the same on every
    /// system.
    /// </summary>
    private static string IntRange(int min, int max) =>
        string.Create(CultureInfo.InvariantCulture, $"a whole number from {min} to {max}");

    // Digits with an optional sign, nothing else: "1e3", " 5" and "0x10" are refused rather than guessed at.
    private static int ParseInt(string option, string text, int min, int max) =>
        int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max
            ? n : throw new ArgumentException($"{option} wants {IntRange(min, max)}, got '{text}'");

    // An empty path would quietly mean the current or the default folder.
    private static string ParseFolder(string option, string text) =>
        !string.IsNullOrWhiteSpace(text) && text.IndexOf('\0') < 0
            ? text : throw new ArgumentException($"{option} wants a folder (a path that is not empty), got '{text}'");

    private static string ParseFile(string option, string text)
    {
        // Checked before GetFullPath so that an empty name or one holding a null character gets
        // this plain message instead of the library's own.
        if (string.IsNullOrWhiteSpace(text) || text.IndexOf('\0') >= 0)
            throw new ArgumentException($"{option} wants a file name (a path that is not empty), got '{text}'");
        // The name is made absolute here, against the folder the game was started in, so a later
        // change of the current folder cannot move the file. Failures are rethrown as
        // ArgumentException with the option's name, which Main turns into exit code 2.
        try { return Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new ArgumentException($"{option} wants a file name, got '{text}': {e.Message}");
        }
    }

    /// <summary>
    /// Only emptiness is checked here. Whether the scene exists shows later, when LoadScene returns
    /// null and Run ends with 1.
    /// </summary>
    private static string ParseName(string option, string text) =>
        !string.IsNullOrWhiteSpace(text) ? text : throw new ArgumentException($"{option} wants a scene name (not empty), got '{text}'");
}

/// <summary>
/// Exit codes: 0 for a normal end or --help, 1 when the data folder, recording, window or scene
/// cannot be had, 2 for a bad command line, CrashExitCode for an error nobody caught, and
/// RaceBench.UnfinishedExitCode for a benchmark whose race was not finished.
/// </summary>
public static class Program
{
    /// <summary>Set from the command line; the game reads <see cref="LaunchOptions.current"/>.</summary>
    public static bool Autoplay => LaunchOptions.current.autoplay;

    /// <summary>Points the game at its data folder and makes it; false with a one-line reason when it cannot.</summary>
    public static bool PrepareDataDir(string? dataDir, out string error)
    {
        if (dataDir != null)
        {
            // A path the system cannot accept becomes a reason in the out parameter, so Main can
            // print one line. Exceptions of other types pass through to the caller.
            try { AppPaths.Override(dataDir); }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or System.Security.SecurityException)
            {
                error = $"the data folder {dataDir} is not a usable path: {e.Message}";
                return false;
            }
        }
        // Runs with or without an override, so the default folder is made too.
        return AppPaths.TryEnsureDataDir(out error);
    }

    public static int Main(string[] args)
    {
        // Looked for before parsing, so "--bogus --help" still prints the list and returns 0.
        // Parse itself knows neither --help nor -h.
        if (Array.IndexOf(args, "--help") >= 0 || Array.IndexOf(args, "-h") >= 0)
        {
            Console.Out.Write(AppOptions.Help);
            return 0;
        }
        AppOptions opt;
        // The log is not open yet at this point, so a bad command line is reported on the terminal
        // alone.
        try { opt = AppOptions.Parse(args); }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine($"gritwheel: {e.Message}");
            Console.Error.WriteLine("gritwheel: --help lists the options");
            return 2;
        }
        // The benchmark rides the same race every time: level 1, seed 1, a fresh save.
        if (opt.Bench)
            opt = opt with
            {
                Level = opt.Level ?? 1, Seed = opt.Seed ?? 1,
                DataDir = opt.DataDir ?? Path.Combine(Path.GetTempPath(), "gritwheel-bench-" + Environment.ProcessId),
            };
        // Set after the benchmark's defaults are filled in, so the game reads level 1 and seed 1
        // rather than null.
        LaunchOptions.current = opt.ToLaunchOptions();
        // Must succeed before LogFile.Open, which is given this folder.
        if (!PrepareDataDir(opt.DataDir, out var dataError))
        {
            Console.Error.WriteLine("gritwheel: " + dataError);
            return 1;
        }
        LogFile.Open(AppPaths.DataDir);
        Log.Info($"Gritwheel {BuildInfo.Describe()} on {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), .NET {Environment.Version}");
        Log.Info($"Data folder: {AppPaths.DataDir}");
        // The catch below sees only what is thrown on this thread; this handler covers errors on
        // the others.
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledElsewhere;
        IBackend? backend = null;
        // The callback hands over the backend as soon as it is open, because a Run that throws
        // returns nothing. Stopped can then show its message in that window; an error before the
        // opening leaves the variable null.
        try { return Run(opt, b => backend = b); }
        catch (Exception e) { return Stopped(e, backend, opt); }
        finally
        {
            // Runs after Stopped has finished, so its entries still reach the log. Unsubscribing
            // keeps a further call of Main in the same process from stacking up handlers.
            AppDomain.CurrentDomain.UnhandledException -= OnUnhandledElsewhere;
            LogFile.Close();
        }
    }

    /// <summary>The exit code of a run that an error nobody caught brought to a stop.</summary>
    public const int CrashExitCode = 3;

    /// <summary>
    /// A deliberate crash on the main loop at this frame, to check the crash path end to end: tests set it,
    /// and so does GRITWHEEL_CRASH_AT_FRAME, which the release check uses on a published build.
    /// <see cref="CrashHook"/> runs just before the throw.
    /// </summary>
    public static int? CrashAtFrame { get; set; }

    public static Action? CrashHook { get; set; }

    /// <summary>
    /// Headless frames counted since a replay's race was done. The loop breaks on the 31st, about
    /// half a second on the fixed 60 Hz clock.
    /// </summary>
    private static int _framesAfterReplay;

    /// <summary>
    /// Calls opened once, as soon as a backend exists. Returns early with 1 when the run cannot
    /// start, and lets exceptions out for Main to handle.
    /// </summary>
    private static int Run(AppOptions opt, Action<IBackend> opened)
    {
        // Seeded before content, scene and pilot are set up, so random draws made during those
        // steps repeat as well. Without --seed the generator is left alone.
        if (opt.Seed is int seed) Engine.Random.InitState(seed);
        // Digits only. When the variable is unset or unreadable, a value set earlier through
        // CrashAtFrame stays in force.
        if (int.TryParse(Environment.GetEnvironmentVariable("GRITWHEEL_CRASH_AT_FRAME"), NumberStyles.None, CultureInfo.InvariantCulture, out int crashAt))
            CrashAtFrame = crashAt;

        ContentRegistry.RegisterAll();
        RaceSession.contentHash = ContentRegistry.ContentHash();
        ReplayDriver.Install();
        if (opt.Replay != null)
        {
            // Loaded before any window opens, so a recording that cannot be ridden ends the run on
            // the terminal alone.
            var recording = ReplayFiles.Load(opt.Replay);
            if (recording == null)
            {
                Console.Error.WriteLine($"gritwheel: the recording {opt.Replay} cannot be ridden again; the log says why.");
                return 1;
            }
            // Comes before the scene is loaded, so the session already knows it is a replay when
            // the scene's objects start.
            RaceSession.BeginReplay(recording);
            Log.Info($"Replay: {opt.Replay}, level {recording.level}, {recording.RaceSeconds:0.00} s.");
        }

        // A look at a named screen, or at a race ridden again, is no place for the first run's prompts: they
        // count as done for this run only.
        var skipped = ScreenLook.SkipFirstRunPrompts(opt.Screen ?? (opt.Replay != null ? "replay" : null));

        IBackend backend;
        if (opt.Headless)
        {
            backend = new HeadlessBackend();
            Log.Info("Headless: no window, a fixed 60 Hz clock.");
        }
        else
        {
            // Asked first: the window library crashes the process on a missing display rather than failing.
            if (!DisplayCheck.Available(out var noDisplay))
            {
                LogFile.Note($"No window could be opened: {noDisplay}.");
                Console.Error.WriteLine($"gritwheel: no window could be opened: {noDisplay}. Use --headless to run without one.");
                return 1;
            }
            // Also sets Screen.fullScreen from the settings, so it has to run before the window is
            // opened.
            var (w, h) = WindowSize.Initial(opt.Width, opt.Height);
            // The benchmark times the work, not the wait for the display's refresh.
            var window = RaylibBackend.Open(new WindowOptions("Gritwheel", w, h, VSync: !opt.Bench));
            if (window == null)
            {
                LogFile.Note("No window could be opened.");
                Console.Error.WriteLine("gritwheel: no window could be opened (is a display available?). Use --headless to run without one.");
                return 1;
            }
            // The demo scene shows the frame rate even without --fps.
            window.ShowFps = opt.ShowFps || opt.Scene == "demo";
            backend = window;
            Log.Info($"Window {Screen.width}x{Screen.height}{(Screen.fullScreen ? ", fullscreen" : "")}; GL renderer: {window.GpuDescription}");
        }
        // From here on Main holds the backend too, and an error in the lines below can be shown in
        // the window and the window closed.
        opened(backend);
        if (opt.Screenshot != null && !backend.HasWindow) Log.Warning("--screenshot needs a window; no picture will be written in --headless mode.");

        GameLoop.Backend = backend;
        if (opt.Report != null) GameReport.Open(opt.Report);
        if (opt.AudioOut != null) AudioRecorder.Start(opt.AudioOut);
        // The benchmark's branch of the loop skips the screenshot code further down, so the
        // picture is taken by a wrapper that counts calls to Present: with --frames 600 it is
        // written at the 600th. The wrapper needs that number, hence the test for Frames above
        // zero.
        IBackend benchBackend = opt.Screenshot != null && opt.Frames > 0 && backend.HasWindow ? new BenchShot(backend, opt.Frames, opt.Screenshot) : backend;
        RaceBench? bench = opt.Bench ? new RaceBench(benchBackend, opt.Level ?? 1, opt.Races) : null;
        // A replay gets no pilot even with --autoplay or --bench, since the recording does the
        // riding.
        if ((opt.Autoplay || bench != null) && opt.Replay == null)
        {
            var pilot = AutoPilot.Create();
            // The limit counts from the engine's current frame number, which need not be zero
            // here.
            if (opt.Frames > 0) pilot.stopFrame = Time.frameCount + opt.Frames;
        }
        var sceneName = opt.Scene ?? ContentRegistry.StartScene;
        // Disposed on the spot, because this early return passes by the shutdown after the loop
        // and Main disposes the backend only when an exception was thrown.
        if (SceneManager.LoadScene(sceneName) == null) { backend.Dispose(); return 1; }

        // Stays null when no picture could be written, so the run is then not cut short at the
        // moment asked for.
        var cue = opt.ShotAt != null && opt.Screenshot != null && backend.HasWindow ? new ShotCue(opt.ShotAt) : null;
        if (opt.ShotAt != null && opt.Screenshot == null) Log.Warning("--shot-at needs --screenshot FILE; no picture will be written.");
        int frame = 0;
        // The count is compared before each pass: with --frames 3 the body runs for frame 0, 1 and
        // 2. With --frames 0 only the window, a quit or a break inside the loop ends it.
        while (!backend.ShouldClose && !Application.isQuitting && (opt.Frames <= 0 || frame < opt.Frames))
        {
            // A null CrashAtFrame equals no frame, so ordinary runs never enter. The test stands
            // before the advance and the benchmark's branch: 0 throws before the first frame, and
            // a benchmark run can be crashed too.
            if (frame == CrashAtFrame)
            {
                CrashHook?.Invoke();
                throw new InvalidOperationException($"a crash asked for at frame {frame}");
            }
            if (backend.HasWindow && Input.GetKeyDown(KeyCode.F11)) Screen.fullScreen = !Screen.fullScreen;
            if (bench != null)
            {
                // Step takes the place of the advance and Present below, and false ends the loop.
                // The continue skips the replay, cue and screenshot handling.
                if (!bench.Step()) break;
                frame++;
                continue;
            }
            GameLoop.Advance(backend.NextFrameDelta());
            frame++;
            // Headless, a replay ends with its race: a moment for the finish to be seen, then the run stops.
            if (RaceSession.replayDone && !backend.HasWindow && ++_framesAfterReplay > 30) break;
            // The counter has already gone up: with --frames 3 this is true after the third
            // advance, when it reads 3, and the loop's own test then ends the run.
            bool last = opt.Frames > 0 && frame >= opt.Frames;
            bool cued = cue != null && cue.Due();
            // With a cue only its moment counts and the last frame does not; without one, the last
            // frame is pictured.
            if ((cue == null ? last : cued) && opt.Screenshot != null && backend.HasWindow)
            {
                if (backend.SaveScreenshot(opt.Screenshot)) Log.Info($"Screenshot written to {opt.Screenshot}" + (cued ? $" at the {opt.ShotAt} moment, frame {frame}" : ""));
                else Log.Error($"Could not write the screenshot to {opt.Screenshot}");
            }
            if (last && cue != null) Log.Warning($"--shot-at {opt.ShotAt}: no such moment in {opt.Frames} frames; no picture written.");
            backend.Present();
            // Leaves after the pictured frame has been presented, and through the normal shutdown,
            // so settings are still written.
            if (cued) break;
        }

        // Only a run that ends normally writes the settings and the window's size; a crash leaves them as they were.
        bench?.Print(Console.Out);
        AudioRecorder.Stop();
        GameReport.Close();
        // Needs the window still open, so it comes before Dispose, and before Save so that the new
        // size is among the settings written.
        if (backend.HasWindow) WindowSize.Remember();
        Application.Quit();
        // Comes before Save, so prompts that counted as done for this run only are taken back
        // before the settings are written.
        ScreenLook.Forget(skipped);
        // A replay leaves the stored settings as they were, the window size just remembered
        // included.
        if (opt.Replay == null) SettingsStore.Save();
        LogOnce.Flush("this run");
        backend.Dispose();
        Log.Info($"Stopped after {frame} frames.");
        // The figures have already been printed by now; a script has to look at the exit code to
        // know whether they count.
        if (bench != null && !bench.Finished)
        {
            Console.Error.WriteLine("gritwheel: the bench's race was not ridden to the finish; its figures do not count.");
            return RaceBench.UnfinishedExitCode;
        }
        return 0;
    }

    /// <summary>
    /// An error nobody caught: its stack goes to the log, the player is told in a few words (in the window,
    /// or on the terminal), and nothing more is written to the save or the settings, so they stay as the
    /// last good write left them.
    /// </summary>
    private static int Stopped(Exception e, IBackend? backend, AppOptions opt)
    {
        // Logged first, so the stack is on record even if one of the steps below fails.
        Log.Exception(e, "The game stopped on an error it did not expect");
        var log = LogFile.Path ?? "(no log file could be written)";
        var what = LogSecrets.Scrub($"{e.GetType().Name}: {e.Message}");
        Console.Error.WriteLine($"gritwheel: the game stopped on an unexpected error ({what}). The save was left as it was. Details: {log}");
        // Each closing step has its own catch, so a failure in one neither keeps the others from
        // running nor changes the exit code.
        try { AudioRecorder.Stop(); } catch (Exception) { }
        try { GameReport.Close(); } catch (Exception) { }
        try
        {
            // A headless run, or an error before the window opened, does not match and has only
            // the terminal message.
            if (backend is RaylibBackend window)
            {
                // A bounded run (tests, recordings) does not wait for a person to close the message.
                TimeSpan? limit = opt.Frames > 0 || opt.Autoplay ? TimeSpan.FromSeconds(3) : null;
                window.ShowFatal("Gritwheel stopped on an unexpected error",
                    [what, "Your save is kept as it was before the error.", "The details are in the log: " + log,
                     "Press any key or close the window."], limit, opt.Screenshot);
            }
        }
        catch (Exception shown) { Log.Error("The error message could not be shown in the window: " + shown.Message); }
        // Left until after ShowFatal, which still draws in this window.
        try { backend?.Dispose(); } catch (Exception) { }
        return CrashExitCode;
    }

    // An error on another thread ends the process whatever we do; the log at least gets its stack first.
    private static void OnUnhandledElsewhere(object sender, UnhandledExceptionEventArgs args)
    {
        Log.Error("The game stopped on an error it did not expect (on a helper thread): " + args.ExceptionObject);
        // The process can end without reaching the finally block in Main, so the log is closed
        // here.
        LogFile.Close();
    }
}

/// <summary>The window keeps the size and fullscreen choice of the last run unless the command line names a size.</summary>
internal static class WindowSize
{
    private const string WidthKey = "WindowWidth", HeightKey = "WindowHeight", FullscreenKey = "Fullscreen";

    /// <summary>
    /// Picks the size from the command line, then the last run's, then the default. The fullscreen
    /// choice is read from the settings on every path.
    /// </summary>
    public static (int w, int h) Initial(int w, int h)
    {
        Screen.fullScreen = SettingsStore.GetInt(FullscreenKey) != 0;
        if (w != 1280 || h != 720) return (w, h); // asked for on the command line
        int sw = SettingsStore.GetInt(WidthKey), sh = SettingsStore.GetInt(HeightKey);
        // Both stored numbers must be in range or neither is used: 600x400 falls back to the
        // default because 600 is below 640. The lower limits here are higher than those of --size,
        // so a 320x240 window is not brought back by the next run.
        return sw is >= 640 and <= 8192 && sh is >= 360 and <= 8192 ? (sw, sh) : (w, h);
    }

    /// <summary>
    /// Only puts the numbers into the settings store; they last beyond this run when the caller
    /// saves the store afterwards, as Run does outside a replay.
    /// </summary>
    public static void Remember()
    {
        if (Screen.fullScreen) return; // the windowed size stays what it was
        SettingsStore.SetInt(WidthKey, Screen.width);
        SettingsStore.SetInt(HeightKey, Screen.height);
    }
}
