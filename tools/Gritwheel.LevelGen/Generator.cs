namespace Gritwheel.LevelGen;

/// <summary>What an item kind is called in the layouts and how much road it takes.</summary>
public sealed record Kind(string Path, float HalfX, float HalfZ, bool Deadly, float Y = 0f, float CenterZ = 0f);

/// <summary>One generated level: the items layout, the tunnels layout, and a few figures.</summary>
public sealed class Level
{
    public int Number;
    /// <summary>
    /// The z of the finish line; the road runs from z = 0 towards it.
    /// </summary>
    public float Length;
    public readonly List<Placed> Items = new();
    public readonly List<Placed> Tunnels = new();
    /// <summary>
    /// Space taken by items placed with Add. Coins from CoinLine, the arc over a ramp and the
    /// riders are left out, so they block nothing placed later.
    /// </summary>
    public readonly List<(Kind kind, float x, float z)> Footprints = new();
    public int TrafficCount;
    /// <summary>
    /// In the same order as the items Rider1, Rider2 and so on.
    /// </summary>
    public uint[] RiderIds = Array.Empty<uint>();
}

/// <summary>
/// The difficulty curve: level 1 is long gaps, coins that show the way round single barriers and a few
/// boosts; each level adds kinds, density and traffic, up to level 30's crowded rows, fast traffic and
/// three tunnels. Every deadly row leaves the section's safe lane open, and no car ever drives in it.
/// </summary>
public static class Generator
{
    public const int LevelCount = 30;
    public const float RoadRadius = 5f;
    /// <summary>
    /// Lane centres 2.5 apart, so the outer lanes end exactly at RoadRadius: 3.75 + 1.25 = 5.
    /// </summary>
    public static readonly float[] Lanes = { -3.75f, -1.25f, 1.25f, 3.75f };
    /// <summary>
    /// Each stretch of this length has one safe lane.
    /// </summary>
    public const float SectionLength = 300f;
    /// <summary>
    /// TunnelExitZ, TunnelX and TunnelY are measured from the tunnel's own position, not from the
    /// start of the road.
    /// </summary>
    public const float TunnelLength = 160f, TunnelExitZ = 150f, TunnelX = 9.5f, TunnelY = 3.2f;

    /// <summary>
    /// Two of these in neighbouring lanes leave a gap of 2.5 - 2 = 0.5, less than the 0.8 that
    /// FirstBlocked asks for, so the way through has to come from a free lane.
    /// </summary>
    public static readonly Kind Barrier = new("prefabs/items/barrier", 1f, 0.3f, true);
    public static readonly Kind BarrierWide = new("prefabs/items/barrier_wide", 2f, 0.3f, true);
    public static readonly Kind DrumRed = new("prefabs/items/drum_red", 0.4f, 0.4f, true);
    public static readonly Kind Drum = new("prefabs/items/drum", 0.4f, 0.4f, false);
    public static readonly Kind Box = new("prefabs/items/box", 0.6f, 0.6f, false);
    public static readonly Kind AlertBlock = new("prefabs/items/alertblock", 0.8f, 0.35f, false);
    public static readonly Kind SpeedBoard = new("prefabs/items/speedboard", 1.1f, 1.6f, false);
    /// <summary>
    /// Its origin is at the near end: CenterZ 10 with HalfZ 10 covers the road from z to z + 20.
    /// </summary>
    public static readonly Kind BoostLane = new("prefabs/items/boostlane", 1f, 10f, false, 0f, 10f);
    public static readonly Kind JumpRamp = new("prefabs/items/jumpramp", 1.2f, 1.75f, false);
    public static readonly Kind Mud = new("prefabs/items/mud", 1.3f, 2.6f, false);
    public static readonly Kind Water = new("prefabs/items/water", 1.6f, 3f, false);
    public static readonly Kind Coin = new("prefabs/items/coin", 0.5f, 0.5f, false, 0.9f);
    public static readonly Kind Gem = new("prefabs/items/gem", 0.55f, 0.55f, false, 1.1f);
    public static readonly Kind Finish = new("prefabs/items/finishline", 6.5f, 0.5f, false);
    public static readonly Kind Tunnel = new("prefabs/items/tunnel", 1.5f, 3f, false);
    public static readonly string[] Cars = { "prefabs/cars/sedan", "prefabs/cars/taxi", "prefabs/cars/van", "prefabs/cars/pickup", "prefabs/cars/sports" };

    /// <summary>Floating pick-ups and the level they first appear on.</summary>
    private static readonly (Kind kind, int from, int weight)[] Pickups =
    {
        (new("prefabs/items/magnet", 0.9f, 0.9f, false), 2, 4),
        (new("prefabs/items/shield", 0.9f, 0.9f, false), 2, 3),
        (new("prefabs/items/health", 0.9f, 0.9f, false), 5, 3),
        (new("prefabs/items/nitro", 0.9f, 0.9f, false), 3, 4),
        (new("prefabs/items/damageup", 0.9f, 0.9f, false), 8, 2),
        (new("prefabs/items/coinfrenzy", 0.9f, 0.9f, false), 6, 2),
        (new("prefabs/items/rpg", 0.9f, 0.9f, false), 10, 2),
        (new("prefabs/items/airstrike", 0.9f, 0.9f, false), 12, 1),
    };

    private enum Pattern { Coins, Row, Slalom, Knock, Pickup, Board, Lane, Ramp, Surface }

    /// <summary>
    /// Runs from 0 at level 1 to 1 at level 30; the cast to float prevents an integer division.
    /// </summary>
    public static float Difficulty(int n) => (n - 1) / (float)(LevelCount - 1);

    /// <summary>
    /// From 1200 at level 1 to 2800 at level 30, in steps of 50. Level 16 has difficulty 0.517,
    /// which gives about 2084 and rounds to 2100.
    /// </summary>
    public static float LengthOf(int n) => MathF.Round((1200f + 1600f * MathF.Pow(Difficulty(n), 0.9f)) / 50f) * 50f;

    public static Level Generate(int n, int seed, uint[] npcIds, MissionNeeds? needs = null)
    {
        var lv = GenerateRoad(n, seed, npcIds);
        if (needs != null) MeetMissions(lv, needs, new Random(seed ^ (n * 104729) ^ 0x6d15));
        return lv;
    }

    // Room for a miss or two: a mission asking for N of something gets N + 2 on the road, and the riders'
    // health covers a damage mission with a quarter to spare (hits stop when a rider goes down).
    public const int SpareItems = 2;
    public const float SpareDamage = 1.25f;
    // A knock-out mission has three riders to spare beyond its count: on the crowded later roads riders crash out
    // on their own (three to six falls a race on level 21), and a rider down is one the player cannot knock out.
    public const int SpareRiders = 3;

    /// <summary>
    /// Adds what the level's missions count and the layout lacks, after everything else is placed (its own
    /// random stream, so the rest of the level stays as it was): riders at the back of the start grid, and
    /// boost boards, boxes, barrels or warning blocks in free road. Nothing is taken away.
    /// </summary>
    public static void MeetMissions(Level lv, MissionNeeds needs, Random rng)
    {
        int Hp(uint id) => needs.RiderHp.TryGetValue(id, out int hp) ? hp : 0;
        var ids = lv.RiderIds.ToList();
        while (ids.Count > 0 && ids.Count < 7 && (ids.Sum(Hp) < needs.Damage * SpareDamage || needs.Kills > 0 && ids.Count < needs.Kills + SpareRiders))
        {
            uint id = ids.Max();
            int i = ids.Count;
            ids.Add(id);
            int moto = (int)((id - 1) % 6) + 1;
            lv.Items.Add(new Placed("Rider" + (i + 1), "prefabs/moto/moto" + moto, Lanes[(i + 1) % Lanes.Length] * 0.8f, 0, 6f + i * 6f, 0, id));
        }
        lv.RiderIds = ids.ToArray();
        AddUntil(lv, rng, SpeedBoard, "SpeedBoard", needs.Boards);
        AddUntil(lv, rng, Box, "box", needs.Boxes);
        AddUntil(lv, rng, Drum, "drum", needs.Drums);
        AddUntil(lv, rng, AlertBlock, "alertblock", needs.Alerts);
    }

    /// <summary>Items closer than this along the road are one chance: a motorbike takes one of them, not both.</summary>
    public const float ChanceGap = 15f;

    /// <summary>How many of these z positions a rider can take in one race: runs closer than <see cref="ChanceGap"/> count once.</summary>
    public static int Chances(IEnumerable<float> zs)
    {
        int n = 0;
        float last = float.NegativeInfinity;
        foreach (float z in zs.Order())
        {
            if (z - last >= ChanceGap) n++;
            last = z;
        }
        return n;
    }

    private static void AddUntil(Level lv, Random rng, Kind kind, string name, int asked)
    {
        if (asked <= 0) return;
        // Only an item with its lane clear around it is a chance: one a box or block stands against in its
        // lane is taken by that neighbour's bounce, or pushed away by it, before the wheel meets it.
        int have = Chances(lv.Footprints.Where(f => f.kind == kind && LaneClear(lv, f)).Select(f => f.z));
        // Free road away from the start, the finish and the tunnels' mouths, spread along the level.
        for (int tries = 0; have < asked + SpareItems && tries < 400; tries++)
        {
            float z = MathF.Round(150f + (float)rng.NextDouble() * (lv.Length - 300f));
            float x = Lanes[rng.Next(Lanes.Length)];
            if (!LaneClear(lv, (kind, x, z)) || NearTunnel(lv, z)) continue;
            if (lv.Footprints.Any(f => f.kind == kind && MathF.Abs(f.z - z) < ChanceGap)) continue;
            Add(lv, name, kind, x, z);
            have++;
        }
    }

    /// <summary>
    /// Whether an item can be ridden into: nothing else within a lane's width and six metres of it, and nothing
    /// deadly in its lane for <see cref="DeadlyRoom"/> either side (at full speed a bike lining up for it, or
    /// leaving it, has to be in that lane that long).
    /// </summary>
    public static bool LaneClear(Level lv, (Kind kind, float x, float z) item)
    {
        foreach (var f in lv.Footprints)
        {
            if (f == item) continue;
            float dx = MathF.Abs(f.x - item.x) - item.kind.HalfX - f.kind.HalfX;
            float dz = MathF.Abs(f.z + f.kind.CenterZ - item.z) - item.kind.HalfZ - f.kind.HalfZ;
            if (dx < 1f && dz < (f.kind.Deadly ? DeadlyRoom : 6f)) return false;
        }
        return true;
    }

    /// <summary>Metres of a lane either side of a counted item kept free of deadly things.</summary>
    public const float DeadlyRoom = 20f;

    private static bool NearTunnel(Level lv, float z)
    {
        foreach (var t in lv.Tunnels)
            if (z > t.Z - 30f && z < t.Z + TunnelLength + 15f) return true;
        return false;
    }

    private static Level GenerateRoad(int n, int seed, uint[] npcIds)
    {
        var rng = new Random(seed ^ (n * 7919));
        float d = Difficulty(n);
        var lv = new Level { Number = n, Length = LengthOf(n) };
        float len = lv.Length;

        lv.Items.Add(new Placed("Born", "Born", 0, 0, 0));
        lv.Items.Add(new Placed("CameraPos", "CameraPos", 0, 3f, -7f, 0f, 0, 12f));
        Add(lv, "FinishLine", Finish, 0, len);

        // Tunnels first: the items keep clear of their mouths.
        int tunnels = n <= 5 ? 1 : n <= 15 ? 2 : 3;
        var keepClear = new List<(float a, float b)>();
        for (int i = 0; i < tunnels; i++)
        {
            float tz = MathF.Round(len * (i + 1) / (tunnels + 1) / 10f) * 10f;
            if (tz < 200f || tz + TunnelLength > len - 80f) continue;
            var t = new Placed("Tunnel" + (i + 1), Tunnel.Path, 0, 0, tz);
            for (int c = 0; c < 10; c++) t.Children.Add(new Placed("TunnelCoin" + c, Coin.Path, TunnelX, TunnelY + 0.9f, 40f + c * 8f));
            lv.Tunnels.Add(t);
            keepClear.Add((tz - 25f, tz + 15f));
            keepClear.Add((tz + TunnelExitZ - 12f, tz + TunnelExitZ + 12f));
        }

        int sections = (int)MathF.Ceiling(len / SectionLength) + 1;
        var safe = new int[sections];
        for (int i = 0; i < sections; i++) safe[i] = n <= 2 ? 1 + rng.Next(2) : rng.Next(Lanes.Length);
        int Safe(float z) => safe[Math.Clamp((int)(z / SectionLength), 0, sections - 1)];

        int maxBlocked = n <= 3 ? 1 : n <= 12 ? 2 : 3;
        float spacing = 46f - 25f * MathF.Pow(d, 0.8f);
        float z = n == 1 ? 110f : 80f;
        int row = 0;
        while (z < len - 70f)
        {
            if (InClear(keepClear, z, 30f)) { z += 10f; continue; }
            var p = PickPattern(n, rng, row);
            float used = Place(lv, p, n, rng, z, Safe(z), maxBlocked);
            row++;
            z += MathF.Max(used, spacing * (0.8f + (float)rng.NextDouble() * 0.45f));
        }

        // Traffic: none on the first two levels, then more and faster.
        if (n >= 3)
        {
            int cars = (int)MathF.Round(len / 1000f * (3f + 13f * d));
            for (int i = 0, tries = 0; i < cars && tries < cars * 20; tries++)
            {
                float cz = 160f + (float)rng.NextDouble() * (len - 360f);
                int k = (int)(cz / SectionLength);
                int lane = rng.Next(Lanes.Length);
                if (lane == safe[Math.Min(k, sections - 1)] || lane == safe[Math.Min(k + 1, sections - 1)]) continue;
                if (InClear(keepClear, cz, 20f)) continue;
                var car = new Kind(Cars[rng.Next(Cars.Length)], 1f, 2.5f, true);
                if (Overlaps(lv, Lanes[lane], cz, 1.2f, 10f)) continue;
                Add(lv, "Car" + (i + 1), car, Lanes[lane], cz);
                i++;
            }
            lv.TrafficCount = lv.Footprints.Count(f => f.kind.Path.StartsWith("prefabs/cars/", StringComparison.Ordinal));
        }

        // Rivals on the start line, ahead of the player, stronger riders on later levels.
        int riders = Math.Clamp(2 + (n - 1) / 5, 2, 7);
        var ids = npcIds.OrderBy(i => i).ToArray();
        int lo = Math.Clamp((int)MathF.Round(d * (ids.Length - 3)), 0, Math.Max(0, ids.Length - 3));
        lv.RiderIds = new uint[riders];
        for (int i = 0; i < riders; i++)
        {
            uint id = ids[Math.Min(ids.Length - 1, lo + rng.Next(3))];
            lv.RiderIds[i] = id;
            int moto = (int)((id - 1) % 6) + 1;
            float rx = Lanes[(i + 1) % Lanes.Length] * 0.8f;
            lv.Items.Add(new Placed("Rider" + (i + 1), "prefabs/moto/moto" + moto, rx, 0, 6f + i * 6f, 0, id));
        }
        return lv;
    }

    private static bool InClear(List<(float a, float b)> zones, float z, float reach)
    {
        // Tests the stretch from z forward to z + reach, not behind z; merely touching a zone does
        // not count.
        foreach (var (a, b) in zones) if (z + reach > a && z < b) return true;
        return false;
    }

    /// <summary>
    /// The caller's z must be the centre of its box, since CenterZ is added just for the items
    /// already placed. Boxes that touch do not overlap.
    /// </summary>
    private static bool Overlaps(Level lv, float x, float z, float hx, float hz)
    {
        foreach (var (k, fx, fz) in lv.Footprints)
            if (MathF.Abs(fx - x) < hx + k.HalfX && MathF.Abs(fz + k.CenterZ - z) < hz + k.HalfZ) return true;
        return false;
    }

    private static Pattern PickPattern(int n, Random rng, int row)
    {
        // Level 1 teaches one thing at a time, in order: coins, a barrier to steer round, a boost, boxes.
        if (n == 1) return (row % 4) switch { 0 => Pattern.Coins, 1 => Pattern.Row, 2 => Pattern.Board, _ => Pattern.Knock };
        var w = new List<(Pattern p, float w)>
        {
            (Pattern.Coins, 3f),
            (Pattern.Row, 2f + n * 0.15f),
            (Pattern.Knock, 2f),
            (Pattern.Board, 1.5f),
            (Pattern.Pickup, n >= 2 ? 1.5f : 0f),
            (Pattern.Slalom, n >= 5 ? 0.6f + n * 0.06f : 0f),
            (Pattern.Lane, n >= 4 ? 1f : 0f),
            (Pattern.Ramp, n >= 4 ? 1f : 0f),
            (Pattern.Surface, n >= 6 ? 1f : 0f),
        };
        // Walks the list, taking off each weight until r falls inside one. At level 2 the total is
        // 10.3; r = 6 becomes 3 after Coins and 0.7 after Row, so Knock is chosen. A weight of 0
        // can't be chosen.
        float total = w.Sum(e => e.w), r = (float)rng.NextDouble() * total;
        foreach (var (p, wt) in w)
        {
            if (r < wt) return p;
            r -= wt;
        }
        // Reached just when float rounding leaves r at or above the last weights.
        return Pattern.Coins;
    }

    /// <summary>Places one pattern starting at z; returns how much road it used.</summary>
    private static float Place(Level lv, Pattern p, int n, Random rng, float z, int safeLane, int maxBlocked)
    {
        // Drawn for each pattern, even those that ignore it; moving it into the cases would change
        // the levels a seed gives.
        int lane = rng.Next(Lanes.Length);
        switch (p)
        {
            case Pattern.Coins:
                // The safe lane comes up about 70% of the time: 0.6 directly, plus a quarter of
                // the other 0.4.
                CoinLine(lv, Lanes[rng.NextDouble() < 0.6 ? safeLane : lane], z, 6 + rng.Next(5));
                return 30f;
            case Pattern.Row:
                DeadlyRow(lv, n, rng, z, safeLane, 1 + rng.Next(maxBlocked));
                // After the row, so that CoinLine sees the barriers. The coins run from z - 8 to z
                // + 7 and lead through the opening.
                CoinLine(lv, Lanes[safeLane], z - 8f, 6);
                return 20f;
            case Pattern.Slalom:
            {
                DeadlyRow(lv, n, rng, z, safeLane, Math.Min(maxBlocked, 2));
                DeadlyRow(lv, n, rng, z + 16f, safeLane, Math.Min(maxBlocked, 2));
                if (rng.NextDouble() < 0.3 + n * 0.01) Add(lv, "Gem", Gem, Lanes[safeLane], z + 8f);
                return 36f;
            }
            case Pattern.Knock:
            {
                int count = 2 + rng.Next(n >= 10 ? 4 : 3);
                for (int i = 0; i < count; i++)
                {
                    var kind = n < 2 ? Box : (rng.Next(n >= 4 ? 3 : 2)) switch { 0 => Box, 1 => Drum, _ => AlertBlock };
                    float x = Lanes[rng.Next(Lanes.Length)], kz = z + rng.Next(3) * 2.5f;
                    // An item that would overlap is dropped, not moved, so count is an upper
                    // limit.
                    if (!Overlaps(lv, x, kz, kind.HalfX, kind.HalfZ)) Add(lv, kind.Path.Split('/')[^1], kind, x, kz);
                }
                CoinLine(lv, Lanes[safeLane], z + 9f, 5);
                return 22f;
            }
            case Pattern.Pickup:
            {
                // Needs level 2 or higher, or the list is empty and options[0] throws; PickPattern
                // gives Pickup weight 0 on level 1.
                var options = Pickups.Where(e => n >= e.from).ToArray();
                int total = options.Sum(e => e.weight), r = rng.Next(total);
                var kind = options[0].kind;
                // At level 3 the weights are magnet 4, shield 3 and nitro 4: r = 8 drops to 4,
                // then to 1, which picks nitro.
                foreach (var e in options) { if (r < e.weight) { kind = e.kind; break; } r -= e.weight; }
                Add(lv, kind.Path.Split('/')[^1], kind, Lanes[lane], z);
                return 15f;
            }
            case Pattern.Board:
                Add(lv, "SpeedBoard", SpeedBoard, Lanes[lane], z);
                CoinLine(lv, Lanes[lane], z + 6f, 8);
                return 35f;
            case Pattern.Lane:
                Add(lv, "BoostLane", BoostLane, Lanes[lane], z);
                CoinLine(lv, Lanes[lane], z + 2f, 7);
                return 30f;
            case Pattern.Ramp:
            {
                Add(lv, "JumpRamp", JumpRamp, Lanes[lane], z);
                // Coins in an arc over the jump, a gem at its top on harder levels.
                for (int i = 0; i < 7; i++)
                {
                    float t = i / 6f;
                    // A parabola that is 0.9 at both ends and 4.1 in the middle, where t = 0.5 and
                    // i = 3.
                    float y = 0.9f + 3.2f * 4f * t * (1f - t);
                    if (i == 3 && n >= 7) lv.Items.Add(new Placed("Gem", Gem.Path, Lanes[lane], y + 0.2f, z + 4f + t * 18f));
                    else lv.Items.Add(new Placed("Coin", Coin.Path, Lanes[lane], y, z + 4f + t * 18f));
                }
                return 30f;
            }
            case Pattern.Surface:
            {
                var kind = rng.NextDouble() < 0.5 ? Water : Mud;
                Add(lv, kind == Water ? "Water" : "Mud", kind, Lanes[lane], z);
                return 15f;
            }
        }
        // Each present pattern returns above; a new one without a case would place nothing and use
        // 10 of road.
        return 10f;
    }

    private static void CoinLine(Level lv, float x, float z, int count)
    {
        for (int i = 0; i < count; i++)
        {
            float cz = z + i * 3f;
            // A coin that would touch a placed item is left out, and the others keep their places,
            // so the line has a gap there.
            if (Overlaps(lv, x, cz, 0.4f, 0.4f)) continue;
            lv.Items.Add(new Placed("Coin", Coin.Path, x, Coin.Y, cz));
        }
    }

    /// <summary>Deadly items across up to <paramref name="blocked"/> lanes, never the safe one.</summary>
    private static void DeadlyRow(Level lv, int n, Random rng, float z, int safeLane, int blocked)
    {
        // Shuffles the unsafe lanes, takes some, then sorts them again, because the test for a
        // wide block expects neighbours next to each other in the list.
        var lanes = Enumerable.Range(0, Lanes.Length).Where(l => l != safeLane).OrderBy(_ => rng.Next()).Take(blocked).OrderBy(l => l).ToList();
        for (int i = 0; i < lanes.Count; i++)
        {
            int l = lanes[i];
            // Two neighbouring lanes may share one wide block.
            if (n >= 5 && i + 1 < lanes.Count && lanes[i + 1] == l + 1 && rng.NextDouble() < 0.5)
            {
                // The middle of the two lanes: for lanes 0 and 1 it is -2.5, so the block covers
                // -4.5 to -0.5.
                float wx = (Lanes[l] + Lanes[l + 1]) * 0.5f;
                if (!Overlaps(lv, wx, z, BarrierWide.HalfX, BarrierWide.HalfZ)) Add(lv, "BarrierWide", BarrierWide, wx, z);
                // The block stands for both lanes, so the second is skipped, even if an overlap
                // kept the block from being placed.
                i++;
                continue;
            }
            var kind = n >= 6 && rng.NextDouble() < 0.3 ? DrumRed : Barrier;
            if (!Overlaps(lv, Lanes[l], z, kind.HalfX, kind.HalfZ)) Add(lv, kind == DrumRed ? "DrumRed" : "Barrier", kind, Lanes[l], z);
        }
    }

    /// <summary>
    /// Items that must count for overlaps and the blocked-road check have to be placed through
    /// here, so that both lists agree.
    /// </summary>
    private static void Add(Level lv, string name, Kind kind, float x, float z)
    {
        lv.Items.Add(new Placed(name, kind.Path, x, kind.Y, z));
        lv.Footprints.Add((kind, x, z));
    }

    /// <summary>The z of the first place where deadly items close the whole road, or null when there is always a way through.</summary>
    public static float? FindBlockedRow(Level lv) =>
        FirstBlocked(lv.Footprints.Where(f => f.kind.Deadly).Select(f => (f.x - f.kind.HalfX, f.x + f.kind.HalfX, f.z + f.kind.CenterZ - f.kind.HalfZ, f.z + f.kind.CenterZ + f.kind.HalfZ)).ToList());

    /// <summary>
    /// Given deadly spans (x0, x1, z0, z1), the first z where no gap of a motorbike's width is left across
    /// [-radius, radius], counting items whose spans lie within a metre of each other in z as one row.
    /// </summary>
    public static float? FirstBlocked(List<(float x0, float x1, float z0, float z1)> spans, float radius = RoadRadius, float bike = 0.8f)
    {
        // Tries the spans in list order, so the z returned belongs to the first closed row in that
        // order, which need not be the lowest z.
        foreach (var a in spans)
        {
            // Sorted by left edge, as the sweep below needs. The row holds spans near a itself;
            // neighbours of neighbours are not added.
            var xs = spans.Where(b => b.z0 < a.z1 + 1f && b.z1 > a.z0 - 1f).Select(b => (b.x0, b.x1)).OrderBy(b => b.x0).ToList();
            float reach = -radius;
            bool gap = false;
            foreach (var (x0, x1) in xs)
            {
                if (x0 - reach >= bike) { gap = true; break; }
                // The maximum matters when a short span lies within a longer one. Four barriers,
                // one per lane, leave gaps of 0.25 and 0.5, so the row is closed; without the
                // third, -0.25 to 2.75 is open.
                reach = MathF.Max(reach, x1);
            }
            if (!gap && radius - reach < bike) return a.z0;
        }
        // An empty list also ends here, as an open road.
        return null;
    }
}
