/*
 * Compares the cost of riding a race with that of replaying it, stepping the game loop by a fixed
 * 1/60 s until the session's static state reports the end. Setup rides one race unmeasured, loads
 * the recording it wrote and replays it once, which fills both frame counts for the printed line.
 * Both benchmarks rebuild the static game state through FreshWorld before loading the main scene.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Gritwheel.Content;
using Gritwheel.Engine;
using Gritwheel.Game;
using Gritwheel.Game.Services;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Replay;
using Gritwheel.Game.Autoplay;

namespace Gritwheel.Bench;

/// <summary>
/// A race ridden by the pilot (recording on) against the same race watched again from its recording, each
/// from the main scene to the race's end, headless; the set-up prints the recording's size per minute of
/// race. The two should cost the same per frame: a replay runs the same race, only its hands differ.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 1, iterationCount: 6, invocationCount: 1)]
public class ReplayBench
{
    private string _dir = "";
    private RaceRecording? _recording;
    private int _raceFrames, _replayFrames;

    /// <summary>
    /// Needs _dir set first. It runs inside both benchmarks, so its cost is part of each
    /// measurement. The hash is taken after RegisterAll, once the content is registered.
    /// </summary>
    private void FreshWorld()
    {
        GameLoop.Reset();
        GameLoop.Backend = null;
        AppPaths.Override(_dir);
        SettingsStore.Reload();
        DataManager.packagePathOverride = Path.Combine(_dir, "no-package");
        ContentRegistry.RegisterAll();
        RaceSession.contentHash = ContentRegistry.ContentHash();
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.Echo = false;
        _dir = Path.Combine(Path.GetTempPath(), "gritwheel-replay-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(_dir);
        RideRace();
        var path = RaceSession.lastWritten ?? throw new InvalidOperationException("the pilot's race wrote no recording");
        var bytes = File.ReadAllBytes(path);
        _recording = ReplayFiles.Load(path) ?? throw new InvalidOperationException("the recording does not load");
        // Ticks to minutes at 60 a second: an endTick of 5400 gives 1.5.
        double minutes = _recording.endTick / 60.0 / 60.0;
        WatchReplay();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"// recording: {bytes.Length} bytes for {_recording.RaceSeconds:0.0} s of race = {bytes.Length / minutes / 1024:0.0} KB a minute; " +
            $"{_recording.inputs.Count} input changes, {_recording.positions.Count} positions, {_recording.checksums.Count} checksums; " +
            $"frames: race {_raceFrames}, replay {_replayFrames}"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true)]
    public int RideRace()
    {
        FreshWorld();
        LaunchOptions.current = new LaunchOptions { level = 1 };
        // A fixed seed, set before the scene loads, so repeated runs start from the same random
        // state.
        Engine.Random.InitState(1);
        AutoPilot.Create().maxRaces = 1;
        SceneManager.LoadScene(MainContent.SceneName);
        int frames = 0;
        // Stops after 9000 steps (150 s of game time) if no recording appears; lastWritten must be
        // null on entry or no frame runs.
        while (RaceSession.lastWritten == null && frames < 60 * 150) { GameLoop.Step(1f / 60f); frames++; }
        return _raceFrames = frames;
    }

    [Benchmark]
    public int WatchReplay()
    {
        FreshWorld();
        // Comes after FreshWorld, which resets the loop, and before the scene loads.
        RaceSession.BeginReplay(_recording!);
        SceneManager.LoadScene(MainContent.SceneName);
        int frames = 0;
        while (!RaceSession.replayDone && frames < 60 * 150) { GameLoop.Step(1f / 60f); frames++; }
        return _replayFrames = frames;
    }
}
