/*
 * Checks that a race recording survives the trip through ToBytes and FromBytes, that
 * ReplayFiles.Load refuses damaged or foreign files with a reason, and that ReplayFiles.Keep holds
 * on to the right races. Sample supplies the recording for these tests, which then alter its
 * fields or its bytes. WithCrc renews the checksum after such a change, so the damage gets past
 * that check and reaches the ones behind it. A second class measures that recording a frame during
 * a race allocates no memory.
 */
using System.Buffers.Binary;
using Gritwheel.Engine;
using Gritwheel.Game.World;
using Gritwheel.Game.Riders;
using Gritwheel.Game.Replay;

namespace Gritwheel.Game.Tests.Services;

/// <summary>
/// The recording's file: what is written reads back the same, and a damaged, cut short, foreign or other
/// version's file is refused with a log line that says why, never a crash and never a different race.
/// </summary>
public sealed class RaceRecordingFileTests : GameTestBase
{
    /// <summary>
    /// Makes a new recording on each call, so a test may change it freely. Version and content hash
    /// are taken from the running session, because Load refuses a recording in which either
    /// differs.
    /// </summary>
    private static RaceRecording Sample()
    {
        var r = new RaceRecording
        {
            gameVersion = RaceSession.gameVersion, contentHash = RaceSession.contentHash,
            level = 3, moto = 2, motoLevel = 4, weapon = 5, weaponLevel = 999, speedLimitLevel = 1, speedRateLevel = 2,
            coinRateLevel = 3, airplaneCount = 1, rpgCount = 2, sensitivity = 0.5f, highGraphic = true,
            levelSeed = -123456789, raceSeed = 987654321, homeFrames = 42,
            outcome = RaceOutcome.Finished, endTick = 2400, rank = 2, riders = 3, coins = 77, gems = 1, kills = 2,
        };
        r.items.Add((7, 3));
        r.items.Add((9, 0));
        // Ticks run 0, 7, 14 up to 2394, giving 343 changes. The flags pass through all 32 values
        // of five bits and the line lies between -1200 and 1200, so negative values are written
        // too.
        for (int t = 0; t < 2400; t += 7)
            r.inputs.Add(new RaceRecording.InputChange { tick = t, flags = (RaceRecording.InputFlags)(t % 32), line = (t % 9 - 4) * 300 });
        // The product is computed as a long and the cast keeps its low 32 bits, which spreads the
        // values over the uint range: s = 2 gives 5308871522, stored as 1013904226.
        for (int s = 0; s <= 40; s++) r.checksums.Add((uint)(s * 2654435761u));
        for (int i = 0; i < 400; i++) r.positions.Add(new Vector3(i % 7 - 3.5f, 0.02f * (i % 3), i * 3.05f));
        return r;
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        var a = Sample();
        var b = RaceRecording.FromBytes(a.ToBytes(), out var error);
        // Passing the error along makes a failed read report its reason instead of just a null.
        Assert.True(b != null, error);
        Assert.Equal((a.gameVersion, a.contentHash, a.level, a.moto, a.motoLevel, a.weapon, a.weaponLevel),
            (b!.gameVersion, b.contentHash, b.level, b.moto, b.motoLevel, b.weapon, b.weaponLevel));
        Assert.Equal((a.speedLimitLevel, a.speedRateLevel, a.coinRateLevel, a.airplaneCount, a.rpgCount, a.sensitivity, a.highGraphic),
            (b.speedLimitLevel, b.speedRateLevel, b.coinRateLevel, b.airplaneCount, b.rpgCount, b.sensitivity, b.highGraphic));
        Assert.Equal((a.levelSeed, a.raceSeed, a.homeFrames, a.outcome, a.endTick, a.rank, a.riders, a.coins, a.gems, a.kills),
            (b.levelSeed, b.raceSeed, b.homeFrames, b.outcome, b.endTick, b.rank, b.riders, b.coins, b.gems, b.kills));
        Assert.Equal(a.items, b.items);
        Assert.Equal(a.inputs, b.inputs);
        Assert.Equal(a.checksums, b.checksums);
        // Positions are kept to the centimetre: the ghost needs no more.
        Assert.Equal(a.positions.Count, b.positions.Count);
        // The sample's coordinates are whole centimetres, so 6 mm is ample for float error. Points
        // between centimetres could be off by up to 5 mm on each axis, about 8.7 mm in all, and
        // would need a wider limit.
        for (int i = 0; i < a.positions.Count; i++) Assert.True(Vector3.Distance(a.positions[i], b.positions[i]) < 0.006f);
    }

    /// <summary>
    /// The last four bytes are a little-endian CRC-32 of everything before them. It is written into
    /// the array passed in, so callers hand over a copy, and the array needs at least four bytes.
    /// </summary>
    private static byte[] WithCrc(byte[] file)
    {
        BinaryPrimitives.WriteUInt32LittleEndian(file.AsSpan(file.Length - 4), Crc32.Of(file.AsSpan(0, file.Length - 4)));
        return file;
    }

    /// <summary>Each way a file can be wrong, and a word of the reason the log must give.</summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "empty", _ => [], "not a race recording" },
        { "a save file", _ => "{\"format\":\"gritwheel-save-2\"}"u8.ToArray(), "not a race recording" },
        { "a ZIP archive", _ => [0x50, 0x4B, 0x03, 0x04, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0], "not a race recording" },
        { "cut after the header", f => f[..(f.Length / 3)], "checksum does not match" },
        { "cut by one byte", f => f[..^1], "checksum does not match" },
        { "one byte flipped", f => { var g = (byte[])f.Clone(); g[g.Length / 2] ^= 0x20; return g; }, "checksum does not match" },
        { "a later format", f => { var g = (byte[])f.Clone(); g[6] = 9; return g; }, "format 9" },
        { "bytes added, checksum made again", f => WithCrc([.. f[..^4], 1, 2, 3, 0, 0, 0, 0]), "damaged" },
        { "a section longer than the file", f => { var g = (byte[])f.Clone(); BinaryPrimitives.WriteInt32LittleEndian(g.AsSpan(7), 1 << 30); return WithCrc(g); }, "damaged" },
        { "a negative section", f => { var g = (byte[])f.Clone(); BinaryPrimitives.WriteInt32LittleEndian(g.AsSpan(7), -5); return WithCrc(g); }, "damaged" },
        { "the packed body garbled", f => { var g = (byte[])f.Clone(); for (int i = g.Length - 40; i < g.Length - 8; i++) g[i] = 0xFF; return WithCrc(g); }, "damaged" },
    };

    /// <summary>
    /// The reasons also fix the order of the checks. The "later format" case leaves the old
    /// checksum in place and must still be told "format 9", so the format is looked at before the
    /// checksum. The cases that go through WithCrc have a valid checksum and must be caught while
    /// the sections are read. In the "bytes added" case, the four trailing zeros only make room for
    /// the new checksum.
    /// </summary>
    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_recording_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var path = Path.Combine(DataDir, "damaged.gwr");
        File.WriteAllBytes(path, damage(Sample().ToBytes()));

        Assert.Null(ReplayFiles.Load(path));
        Assert.True(Logs.Contains(LogLevel.Warning, "is refused: it") && Logs.Contains(LogLevel.Warning, reason), what);
    }

    [Theory]
    [InlineData("version")]
    [InlineData("content")]
    public void A_recording_of_another_build_or_other_content_is_refused(string which)
    {
        // The file itself is whole and its checksum is right; only the field changed here makes
        // Load refuse it.
        var r = Sample();
        if (which == "version") r.gameVersion = "0.1.0 (commit 0000000)";
        else r.contentHash = "ffffffffffffffff";
        var path = Path.Combine(DataDir, "other.gwr");
        File.WriteAllBytes(path, r.ToBytes());

        Assert.Null(ReplayFiles.Load(path));
        Assert.True(Logs.Contains(LogLevel.Warning, "only rides again on the build that rode it"));
    }

    [Fact]
    public void The_last_ten_races_are_kept_and_each_level_keeps_its_best_finish()
    {
        for (int i = 0; i < 13; i++)
        {
            // Even i goes to level 1 and odd i to level 2, with each race one tick shorter than
            // the last. Only i = 4 finishes first, so level 1 keeps 2996 although i = 12 was
            // faster at 2988; level 2 has only second places and keeps its shortest, 2989 from i =
            // 11.
            var r = Sample();
            r.level = (uint)(1 + i % 2);
            r.rank = i == 4 ? 1 : 2;
            r.endTick = 3000 - i;
            Assert.NotNull(ReplayFiles.Keep(r));
        }
        Assert.Equal(ReplayFiles.KeepLast, ReplayFiles.Races().Length);
        var best1 = ReplayFiles.Load(ReplayFiles.BestPath(1))!;
        Assert.Equal((1, 3000 - 4), (best1.rank, best1.endTick)); // first place beats every later second place
        var best2 = ReplayFiles.Load(ReplayFiles.BestPath(2))!;
        Assert.Equal((2, 3000 - 11), (best2.rank, best2.endTick)); // same place: the shortest time
    }

    [Fact]
    public void A_disk_that_refuses_the_recording_loses_it_and_says_so_once()
    {
        // The replays folder's place taken by a file: nothing can be written under it.
        File.WriteAllText(ReplayFiles.Dir, "not a folder");
        Assert.Null(ReplayFiles.Keep(Sample()));
        // The second failure must also give null but add no further warning, so the log holds just
        // one.
        Assert.Null(ReplayFiles.Keep(Sample()));
        Assert.Single(Logs.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("could not be written; the save is not affected"));
    }
}

/// <summary>The recorder's part of a race frame allocates nothing: its lists are made at the race's start.</summary>
public sealed class RaceRecorderAllocationTests : GameTestBase
{
    [Fact]
    public void Recording_a_frame_of_input_and_positions_allocates_nothing()
    {
        // The race has to be started first, as this is where the recorder makes its lists; doing
        // so ahead of the loop keeps that cost out of the measurement.
        RaceSession.RaceStarting();
        var input = new PlayerInput();
        long spent = 0;
        for (int i = 0; i < 3000; i++)
        {
            GameLoop.Step(Dt);
            // The input varies so that there are changes to record: steering drops every third
            // frame, the target sweeps from -1.7 to 1.73 over 50 frames, and a rocket is fired
            // every 400th.
            input.steering = i % 3 != 0;
            input.targetX = (i % 50) * 0.07f - 1.7f;
            input.fireRocket = i % 400 == 0;
            // The counter covers this thread only, and it is read right around PlayerFrame, so
            // whatever GameLoop.Step or other threads allocate is not counted.
            long before = GC.GetAllocatedBytesForCurrentThread();
            RaceSession.PlayerFrame(input, new Vector3(input.targetX, 0f, i * 0.5f));
            spent += GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, spent);
        // An idle recorder would allocate nothing either, so this confirms that the race was still
        // running after the last frame.
        Assert.True(RaceSession.running);
    }
}
