using Gritwheel.Engine;
using Gritwheel.Game.Tests.Home;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Replay;
using Gritwheel.Game.Autoplay;

namespace Gritwheel.Game.Tests.Whole;

/// <summary>
/// A race ridden by the pilot is recorded, then ridden again from its recording in a fresh world (as a new
/// process would): the same end, to the tick and the coin, and nothing paid into the save.
/// </summary>
public sealed class ReplayTests : StartupTest
{
    /// <summary>The pilot rides one race on <paramref name="level"/>; the recording it left.</summary>
    private string RideOne(int seed, int level, Func<int, float>? frameDelta = null, PilotHands hands = PilotHands.Drag)
    {
        LaunchOptions.current = new LaunchOptions { level = level };
        Engine.Random.InitState(seed);
        var pilot = AutoPilot.Create();
        pilot.maxRaces = 1;
        pilot.hands = hands;
        LoadMain();
        for (int i = 0; i < 60 * 150 && RaceSession.lastWritten == null; i++)
        {
            if (frameDelta == null) GameLoop.Step(Dt);
            else GameLoop.Advance(frameDelta(i));
        }
        Assert.True(RaceSession.lastWritten != null, "the pilot's race wrote no recording");
        return RaceSession.lastWritten!;
    }

    /// <summary>Rides the recording again; its end.</summary>
    private static RaceResult? Replay(RaceRecording rec)
    {
        RaceSession.BeginReplay(rec);
        LoadMain();
        for (int i = 0; i < 60 * 150 && !RaceSession.replayDone; i++) GameLoop.Step(Dt);
        Assert.True(RaceSession.replayDone, "the replay did not reach its race's end");
        return RaceSession.lastResult;
    }

    private static byte[] SaveBytes() => File.ReadAllBytes(SaveFile.FilePath);

    [Theory]
    [InlineData(1, 1, false)]
    [InlineData(2, 2, false)]
    [InlineData(3, 3, true)]
    [InlineData(4, 1, false)]
    [InlineData(5, 2, false)]
    public void A_pilot_race_replayed_in_a_fresh_world_ends_the_same_and_pays_nothing(int seed, int level, bool restoreFolder)
    {
        var path = RideOne(seed, level);
        var ridden = RaceSession.lastResult!;
        Assert.Equal(level, (int)ReplayFiles.Load(path)!.level);
        if (restoreFolder)
        {
            // The data folder backed up, lost and put back: the recording still rides.
            var backup = DataDir + "-backup";
            CopyFolder(DataDir, backup);
            Directory.Delete(DataDir, true);
            CopyFolder(backup, DataDir);
            Directory.Delete(backup, true);
        }
        var saveBefore = SaveBytes();
        int racesBefore = ReplayFiles.Races().Length;

        FreshWorld();
        var rec = ReplayFiles.Load(path);
        Assert.NotNull(rec);
        var watched = Replay(rec!);

        Assert.Equal(-1, RaceSession.divergedAt);
        Assert.Equal(ridden, watched);
        Assert.Equal(rec!.endTick, watched!.tick);
        Assert.Equal(saveBefore, SaveBytes());
        Assert.Equal(racesBefore, ReplayFiles.Races().Length);
    }

    private static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyFolder(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>Keys and pads start a race in the middle of a frame's updates; it must still ride again the same.</summary>
    [Theory]
    [InlineData(PilotHands.Keys)]
    [InlineData(PilotHands.Pad)]
    public void A_race_started_by_keys_or_a_pad_replays_the_same(PilotHands hands)
    {
        var path = RideOne(2, 1, hands: hands);
        var ridden = RaceSession.lastResult!;

        FreshWorld();
        var watched = Replay(ReplayFiles.Load(path)!);

        Assert.Equal(-1, RaceSession.divergedAt);
        Assert.Equal(ridden, watched);
    }

    [Fact]
    public void The_second_race_of_a_session_replays_the_same_in_a_fresh_world()
    {
        // What the first race left behind (the physics' ids and tree, the fixed steps' phase) must not steer the second.
        LaunchOptions.current = new LaunchOptions { level = 1 };
        Engine.Random.InitState(4);
        AutoPilot.Create().maxRaces = 2;
        LoadMain();
        string? first = null, second = null;
        for (int i = 0; i < 60 * 300 && second == null; i++)
        {
            GameLoop.Step(Dt);
            if (first == null) first = RaceSession.lastWritten;
            else if (RaceSession.lastWritten != first) second = RaceSession.lastWritten;
        }
        Assert.True(second != null, "the pilot rode no second race");
        var ridden = RaceSession.lastResult!;

        FreshWorld();
        var watched = Replay(ReplayFiles.Load(second!)!);

        Assert.Equal(-1, RaceSession.divergedAt);
        Assert.Equal(ridden, watched);
    }

    [Fact]
    public void A_race_stepped_by_uneven_window_frames_replays_the_same_headless()
    {
        // A window's frames: short, long, and in between; the race itself steps whole 1/60 s frames.
        float[] deltas = { 0.007f, 0.031f, 0.0166f, 0.012f, 0.024f, 0.0095f };
        var path = RideOne(2, 1, i => deltas[i % deltas.Length]);
        var ridden = RaceSession.lastResult!;

        FreshWorld();
        var watched = Replay(ReplayFiles.Load(path)!);

        Assert.Equal(-1, RaceSession.divergedAt);
        Assert.Equal(ridden, watched);
    }

    [Fact]
    public void A_replay_that_parts_from_its_recording_says_at_which_second_and_stops()
    {
        var path = RideOne(3, 1);
        var rec = ReplayFiles.Load(path)!;
        // From the tenth second on the hands hold the road's far edge, the one away from the recorded line there:
        // the riders' positions part from the checksums.
        var held = rec.inputs.LastOrDefault(c => c.tick < 600);
        int edge = held.line > 0 ? -4 * 1024 : 4 * 1024;
        rec.inputs.RemoveAll(c => c.tick >= 600);
        rec.inputs.Add(new RaceRecording.InputChange { tick = 600, flags = RaceRecording.InputFlags.Steering, line = edge });
        FreshWorld();
        ExpectError("went apart from its recording at second");
        RaceSession.BeginReplay(rec);
        LoadMain();
        for (int i = 0; i < 60 * 150 && !RaceSession.replayDone; i++) GameLoop.Step(Dt);

        Assert.True(RaceSession.replayDone);
        Assert.InRange(RaceSession.divergedAt, 10, 15);
        Assert.True(Logs.Contains(LogLevel.Error, $"at second {RaceSession.divergedAt};"));
        Assert.Null(RaceSession.lastResult); // stopped there: no finish of another race
    }

    /// <summary>One window frame of 1/60 s with <paramref name="key"/> held through it.</summary>
    private static void WindowFrame(KeyCode key = KeyCode.None)
    {
        if (key != KeyCode.None) Input.SetKey(key, true);
        GameLoop.Advance(Dt);
        if (key != KeyCode.None) Input.SetKey(key, false);
    }

    [Fact]
    public void Skipping_on_then_back_lands_on_the_same_tick_and_the_race_still_ends_as_recorded()
    {
        var path = RideOne(3, 2);
        var ridden = RaceSession.lastResult!;
        FreshWorld();
        RaceSession.BeginReplay(ReplayFiles.Load(path)!);
        LoadMain();
        // Ridden as a window rides it, whole frames by the clock; the skips run theirs at once.
        for (int i = 0; i < 60 * 30 && RaceSession.tick < 600; i++) WindowFrame();
        Assert.True(RaceSession.tick >= 600, "the replay's race did not reach its tenth second");

        // Paused, the window still reads the keys while no frame of the race runs.
        WindowFrame(KeyCode.Space);
        int held = RaceSession.tick;
        for (int i = 0; i < 10; i++) WindowFrame();
        Assert.Equal(held, RaceSession.tick);
        WindowFrame(KeyCode.Space);
        for (int i = 0; i < 10; i++) WindowFrame();
        Assert.True(RaceSession.tick > held, "Space again goes on with the replay");
        Assert.False(ReplayControls.inst!.paused);

        WindowFrame(ReplayControls.SkipOn);
        int on = ReplaySeek.target;
        Assert.True(on > 600 + ReplaySeek.SkipTicks - 5, $"L skipped to tick {on}");
        int frames = 0;
        while (ReplaySeek.seeking && frames++ < 20) WindowFrame();
        Assert.Equal(on, ReplaySeek.landedAt);
        Assert.True(frames <= 3, $"five seconds on took {frames} window frames");

        // On, and back before it has landed: from the race's start again, to the tick the press was made at.
        WindowFrame(ReplayControls.SkipOn);
        int pressedAt = ReplaySeek.target - ReplaySeek.SkipTicks;
        WindowFrame(ReplayControls.SkipBack);
        Assert.Equal(pressedAt, ReplaySeek.target);
        Assert.True(ReplaySeek.restarting || RaceSession.tick < pressedAt - ReplaySeek.SkipTicks, $"skipping back rides the race again from its start (at tick {RaceSession.tick})");
        for (int i = 0; i < 60 * 30 && ReplaySeek.seeking; i++) WindowFrame();
        Assert.Equal(pressedAt, ReplaySeek.landedAt);

        for (int i = 0; i < 60 * 150 && !RaceSession.replayDone; i++) WindowFrame();
        Assert.Equal(-1, RaceSession.divergedAt);
        Assert.Equal(ridden, RaceSession.lastResult);
    }
}
