using System.Globalization;
using Gritwheel.Engine;
using Gritwheel.Game.Screens;
using Gritwheel.Game.Home;
using Gritwheel.Game.Race;
using Gritwheel.Game.Services;
using Gritwheel.Game.World;
using Gritwheel.Game.Riders;

namespace Gritwheel.Game.Replay;

/// <summary>
/// What makes a race the same race again, and its recording. The level's build and the race's start each
/// draw a fresh seed for the generator (kept in the recording, given back by a replay), line the fixed steps
/// up and reset the per-race counters; the race clock counts 1/60 s ticks from the start. The player's
/// rider reports every frame the input it read (<see cref="PlayerFrame"/>): a live race records it, a replay
/// checks its checksums there while the road input feeds the recorded input in (<see cref="FeedReplay"/>).
/// </summary>
public static class RaceSession
{
    public const int TicksPerSecond = 60;
    private const long UnitsPerTick = Time.UnitsPerSecond / TicksPerSecond;

    /// <summary>The recording being ridden again, or null in a live race.</summary>
    public static RaceRecording? replay { get; private set; }
    public static bool replaying => replay != null;
    /// <summary>The replay's race has ended, or stopped where it went apart from its recording.</summary>
    public static bool replayDone { get; private set; }
    /// <summary>The second at which a replay went apart from its recording, or -1.</summary>
    public static int divergedAt { get; private set; } = -1;

    /// <summary>Whether live races are recorded (tests switch it off to keep the data folder bare).</summary>
    public static bool recordRaces = true;
    /// <summary>The game's version and a hash of its content, as the recordings name them.</summary>
    public static string gameVersion = BuildInfo.Describe();
    public static string contentHash = "";
    /// <summary>The file the last race was written to, or null.</summary>
    public static string? lastWritten { get; private set; }

    public static bool running { get; private set; }
    private static long _startUnits;
    private static int _levelSeed, _levelBuiltFrame = -1;
    private static bool _replayStarted;

    private static RaceRecording? _live;
    private static int _nextSample, _nextChecksum, _checksumIndex, _inputCursor;
    private static RaceRecording.InputChange _last;
    private static bool _haveLast;
    private static int _readFrame = -1;

    static RaceSession() => GameLoop.RegisterReset("game.raceSession", Reset);

    private static void Reset()
    {
        replay = null;
        replayDone = false;
        divergedAt = -1;
        recordRaces = true;
        running = false;
        _levelBuiltFrame = -1;
        _replayStarted = false;
        _live = null;
        lastWritten = null;
        lastResult = null;
        _haveLast = false;
        _last = default;
        _readFrame = -1;
        _startUnits = _endUnits = 0;
        _levelSeed = 0;
        _nextSample = _nextChecksum = _checksumIndex = _inputCursor = 0;
        gameVersion = BuildInfo.Describe();
        contentHash = "";
        ReplayFiles._serial = 0;
    }

    /// <summary>Ticks (1/60 s of race time) since the race started; 0 outside a race.</summary>
    public static int tick => running ? (int)((Time.timeUnits - _startUnits) / UnitsPerTick) : 0;

    /// <summary>Race seconds, derived from the ticks' units (exact at every tick).</summary>
    public static double raceSeconds => running || _endUnits > 0 ? (( running ? Time.timeUnits : _endUnits) - _startUnits) / (double)Time.UnitsPerSecond : 0;
    private static long _endUnits;

    /// <summary>Rides <paramref name="recording"/> again from the next level build on.</summary>
    public static void BeginReplay(RaceRecording recording)
    {
        ReplayDriver.Install();
        replay = recording;
        replayDone = false;
        divergedAt = -1;
        _replayStarted = false;
        // The level it rides on is the next one built, not the one on screen now; no race runs until then.
        _levelBuiltFrame = -1;
        running = false;
    }

    /// <summary>Back to live races after a replay watched in the running game; its end stays in <see cref="lastResult"/>.</summary>
    public static void EndReplay()
    {
        replay = null;
        replayDone = false;
        _replayStarted = false;
        running = false;
        Time.lockstep = false;
        Time.lockstepSpeed = 1f;
        Time.timeScale = 1f;
    }

    private static int NextSeed() => Engine.Random.Range(int.MinValue, int.MaxValue);

    /// <summary>The level's road is about to be built: its draws come from a seed of their own.</summary>
    public static void LevelBuilding()
    {
        RaceGhost.RaceOver();
        // What the last level left in the physics would steer this one: the level starts on a fresh world.
        if (!Physics.StartAfresh(out var why)) LogOnce.Warning("race.physicsAfresh", "The level's physics could not start afresh (" + why + "); a replay of this race may part from it.");
        _levelSeed = replay?.levelSeed ?? NextSeed();
        Engine.Random.InitState(_levelSeed);
        GameLoop.ResetFixedPhase();
        BikeNPC.s_id = 0;
        _levelBuiltFrame = Time.frameCount;
        running = false;
        // From the build to the race's end the level steps in whole frames, in a window too: the race
        // starts from what the frames on home made of it.
        Time.lockstep = true;
    }

    /// <summary>The race starts now (the race display has replaced home).</summary>
    public static void RaceStarting()
    {
        int seed = replay?.raceSeed ?? NextSeed();
        Engine.Random.InitState(seed);
        GameLoop.ResetFixedPhase();
        _startUnits = Time.timeUnits;
        _endUnits = 0;
        running = true;
        Time.lockstep = true;
        _nextSample = _nextChecksum = _checksumIndex = _inputCursor = 0;
        _readFrame = -1;
        _haveLast = false;
        if (replaying)
        {
            _replayStarted = true;
            ReplayControls.Ensure();
            return;
        }
        // Until this race is written, there is no last race to watch again.
        lastWritten = null;
        _live = recordRaces ? StartState(seed) : null;
        var save = DataManager.inst.IsAlive() ? DataManager.inst!.p_userData : null;
        if (save != null) RaceGhost.RaceStarting(save._curLevel.data);
    }

    private static RaceRecording StartState(int raceSeed)
    {
        var r = new RaceRecording
        {
            gameVersion = gameVersion, contentHash = contentHash, levelSeed = _levelSeed, raceSeed = raceSeed,
            homeFrames = _levelBuiltFrame >= 0 ? Time.frameCount - _levelBuiltFrame : 0,
        };
        r.inputs.Capacity = 4096;
        r.checksums.Capacity = 600;
        r.positions.Capacity = 6000;
        var save = DataManager.inst.IsAlive() ? DataManager.inst!.p_userData : null;
        if (save != null)
        {
            r.level = save._curLevel.data;
            r.speedLimitLevel = save._speedLimitLevel.data;
            r.speedRateLevel = save._speedRateLevel.data;
            r.coinRateLevel = save._coinRateLevel.data;
            r.airplaneCount = save._airplaneCount.data;
            r.rpgCount = save._rpgCount.data;
            r.sensitivity = save._sensitivity;
            r.highGraphic = save._highGraphic;
            foreach (var kv in save._dicExchangeItem) r.items.Add((kv.Key, kv.Value.data));
        }
        var player = BikePlayer.inst;
        if (player.IsAlive())
        {
            r.moto = player!._motoData?._id.data ?? 0;
            r.motoLevel = player._level.data;
            if (player._weapon.IsAlive())
            {
                r.weapon = player._weapon._equipWeaponData?._id.data ?? 0;
                r.weaponLevel = player._weapon._level.data;
            }
        }
        return r;
    }

    /// <summary>
    /// The save a replay rides on: a new player's, never written, holding what the race started with.
    /// </summary>
    public static UserData ReplaySave()
    {
        var r = replay!;
        var save = UserData.Unsaved("a replay is being watched");
        save._curLevel.data = r.level;
        save._curMoto.data = r.moto;
        save._tryMoto.data = 0;
        save._motoLevel[r.moto] = r.motoLevel;
        save._curWeapon.data = r.weapon;
        save._tryWeapon.data = 0;
        save._weaponLevel[r.weapon] = r.weaponLevel;
        save._speedLimitLevel.data = r.speedLimitLevel;
        save._speedRateLevel.data = r.speedRateLevel;
        save._coinRateLevel.data = r.coinRateLevel;
        save._airplaneCount.data = r.airplaneCount;
        save._rpgCount.data = r.rpgCount;
        save._sensitivity = r.sensitivity;
        save._highGraphic = r.highGraphic;
        save._dicExchangeItem.Clear();
        foreach (var (id, count) in r.items) save._dicExchangeItem[id] = count;
        return save;
    }

    /// <summary>A replay starts its race after as many frames on home as the recorded one did (called early in the frame).</summary>
    internal static bool ReplayStartDue() =>
        replaying && !_replayStarted && !replayDone && _levelBuiltFrame >= 0 && Time.frameCount - _levelBuiltFrame >= replay!.homeFrames;

    /// <summary>The player's rider read <paramref name="input"/> this frame at <paramref name="position"/>.</summary>
    public static void PlayerFrame(PlayerInput input, Vector3 position)
    {
        if (!running) return;
        int t = tick;
        _readFrame = Time.frameCount;
        if (replaying) { Check(t, position); return; }
        var rec = _live;
        if (rec == null) return;
        var flags = RaceRecording.InputFlags.None;
        if (input.accelerate) flags |= RaceRecording.InputFlags.Accelerate;
        if (input.steering) flags |= RaceRecording.InputFlags.Steering;
        if (input.fireAirStrike) flags |= RaceRecording.InputFlags.AirStrike;
        if (input.fireRocket) flags |= RaceRecording.InputFlags.Rocket;
        if (input.boost) flags |= RaceRecording.InputFlags.Boost;
        int line = (int)MathF.Round(Math.Clamp(input.targetX, -1e5f, 1e5f) / RaceRecording.LineStep);
        const RaceRecording.InputFlags latches = RaceRecording.InputFlags.Accelerate | RaceRecording.InputFlags.AirStrike | RaceRecording.InputFlags.Rocket;
        bool changed = !_haveLast || (flags & latches) != 0 || (flags & ~latches) != (_last.flags & ~latches) || line != _last.line;
        if (changed)
        {
            var c = new RaceRecording.InputChange { tick = t, flags = flags, line = line };
            int n = rec.inputs.Count;
            // A paused frame reads at the same tick: the changes of one tick merge, presses kept.
            if (n > 0 && rec.inputs[n - 1].tick == t) c.flags |= rec.inputs[n - 1].flags & latches;
            if (n > 0 && rec.inputs[n - 1].tick == t) rec.inputs[n - 1] = c;
            else rec.inputs.Add(c);
            _last = c;
            _haveLast = true;
        }
        while (t >= _nextSample) { rec.positions.Add(position); _nextSample += RaceRecording.SampleTicks; }
        while (t >= _nextChecksum) { rec.checksums.Add(Checksum(position)); _nextChecksum += RaceRecording.ChecksumTicks; }
    }

    /// <summary>The riders' positions as one number: the player's and every computer rider's, bit for bit.</summary>
    private static uint Checksum(Vector3 player)
    {
        uint h = 2166136261u;
        h = Mix(h, player);
        var mgr = SceneMgr.inst;
        if (mgr.IsAlive())
            foreach (var npc in mgr!._arrBikeNPC)
                if (npc.IsAlive()) h = Mix(h, npc.transform.position);
        return h;
    }

    private static uint Mix(uint h, Vector3 p)
    {
        h = (h ^ BitConverter.SingleToUInt32Bits(p.X)) * 16777619u;
        h = (h ^ BitConverter.SingleToUInt32Bits(p.Y)) * 16777619u;
        return (h ^ BitConverter.SingleToUInt32Bits(p.Z)) * 16777619u;
    }

    private static void Check(int t, Vector3 position)
    {
        var r = replay!;
        if (replayDone) return;
        while (t >= _nextChecksum)
        {
            if (_checksumIndex < r.checksums.Count && Checksum(position) != r.checksums[_checksumIndex])
            {
                WentApart(_checksumIndex * RaceRecording.ChecksumTicks / TicksPerSecond);
                return;
            }
            _checksumIndex++;
            _nextChecksum += RaceRecording.ChecksumTicks;
        }
    }

    private static void WentApart(int second)
    {
        divergedAt = second;
        Log.Error($"Replay: the race went apart from its recording at second {divergedAt.ToString(CultureInfo.InvariantCulture)}; the replay stops there.");
        StopReplay();
    }

    private static void StopReplay()
    {
        replayDone = true;
        running = false;
        Time.timeScale = 0f;
    }

    /// <summary>
    /// The road input's part in a replay: the recorded input of this tick goes into the input record, as the
    /// hands would have put it there.
    /// </summary>
    public static void FeedReplay(PlayerInput input)
    {
        var r = replay;
        if (r == null || !running) return;
        // The input is read once a frame by the rider; when it has read this frame's, what goes in now is
        // what it reads next frame, as the live hands' would be.
        int t = tick + (_readFrame == Time.frameCount ? 1 : 0);
        while (_inputCursor < r.inputs.Count && r.inputs[_inputCursor].tick <= t)
        {
            var c = r.inputs[_inputCursor++];
            if ((c.flags & RaceRecording.InputFlags.Accelerate) != 0) input.accelerate = true;
            if ((c.flags & RaceRecording.InputFlags.AirStrike) != 0) input.fireAirStrike = true;
            if ((c.flags & RaceRecording.InputFlags.Rocket) != 0) input.fireRocket = true;
            input.steering = (c.flags & RaceRecording.InputFlags.Steering) != 0;
            input.boost = (c.flags & RaceRecording.InputFlags.Boost) != 0;
            input.targetX = c.line * RaceRecording.LineStep;
        }
    }

    /// <summary>The race ended for the player: finished or out. A live race's recording is written.</summary>
    public static void RaceEnded(RaceOutcome outcome, int rank, int coins, int gems, int kills)
    {
        if (!running) return;
        int t = tick;
        _endUnits = Time.timeUnits;
        running = false;
        Time.lockstep = false;
        RaceGhost.RaceOver();
        lastResult = new RaceResult(outcome, t, rank, coins, gems, kills);
        if (replaying)
        {
            // A race that ends at another tick or another way than its recording has parted from it, even
            // between two checksums: say so rather than show a different race's end.
            var r = replay!;
            if (outcome != r.outcome || t != r.endTick)
            {
                lastResult = null;
                WentApart(Math.Min(t, r.endTick) / TicksPerSecond);
                return;
            }
            replayDone = true;
            return;
        }
        var rec = _live;
        _live = null;
        if (rec == null) return;
        rec.outcome = outcome;
        rec.endTick = t;
        rec.rank = rank;
        rec.riders = SceneMgr.inst.IsAlive() ? SceneMgr.inst!._arrBikeNPC.Count + 1 : 1;
        rec.coins = coins;
        rec.gems = gems;
        rec.kills = kills;
        lastWritten = ReplayFiles.Keep(rec);
    }

    /// <summary>How the last race (ridden or watched) ended for the player.</summary>
    public static RaceResult? lastResult { get; private set; }
}

/// <summary>A race's end as the finish line reports it: how, at which tick, the place and the counts.</summary>
public sealed record RaceResult(RaceOutcome outcome, int tick, int rank, int coins, int gems, int kills);
