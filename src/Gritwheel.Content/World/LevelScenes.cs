/*
 * Builds five road scenes, one per theme, and registers each under its scene name. On load, Build
 * sets light and fog from the theme, shows the road as a row of chunk objects, and hangs the
 * silhouettes and optional extras on the sky object. Chunk makes the road meshes: the first few at
 * once, the rest through a ChunkBuilder that makes one per Update. Themes supply scenery as
 * delegates that write into a pair of mesh builders, using seeded random generators so the layout
 * is repeatable. Finished meshes stay in _sets for later loads.
 */
using Gritwheel.Engine;
using Gritwheel.Game.World.Items;
using static Gritwheel.Content.World.WorldKit;

namespace Gritwheel.Content.World;

/// <summary>
/// The five places the levels ride through. Each scene is sky, sun, fog, the road with its markings and
/// shoulders, roadside scenery in 200 m static chunks, and far silhouettes that travel with the sky.
/// Chunk meshes are built once per process and shared by every load of the scene.
/// </summary>
public static class LevelScenes
{
    /// <summary>
    /// These names also serve as keys of the mesh cache and as prefixes of mesh names, so two
    /// themes must not share one.
    /// </summary>
    public const string City = "scene_city", Desert = "scene_desert", Snow = "scene_snow", Night = "scene_night", Canyon = "scene_canyon";
    public static readonly string[] All = { City, Desert, Snow, Night, Canyon };

    /// <summary>The road runs from <see cref="RoadStart"/> for <see cref="RoadLength"/> metres along +z.</summary>
    public const float RoadStart = -100f, RoadLength = 3900f, ChunkLength = 200f;
    /// <summary>
    /// The road is centred on x = 0, so its edges lie at 5.5 m either side. Much of the scenery
    /// uses fixed distances from the centre line (kerbs at 6.2, rails at 7.1, walls from 11), so a
    /// wider road needs those moved too.
    /// </summary>
    public const float RoadWidth = 11f;

    /// <summary>
    /// The recipe for one scene. It is created once in Register and captured by the load callback,
    /// so repeated loads read the same instance and must not change it.
    /// </summary>
    internal sealed class Theme
    {
        public required string Name;
        public required Color SkyTop, SkyHorizon, Fog, Ambient, Sun;
        public float FogStart = 50f, FogEnd = 450f, SunIntensity = 1f;
        public Vector3 SunEuler = new(40f, 20f, 0f);
        public required Color Asphalt, Edge, Lane, Shoulder, Ground1, Ground2;
        /// <summary>
        /// Roadside pieces can depend on this: the city's 0.6 puts the shoulder's outer edge at 5.5
        /// + 0.6 = 6.1, exactly where its kerb and pavement begin.
        /// </summary>
        public float ShoulderWidth = 1.4f;
        /// <summary>
        /// Fills one chunk. It gets that chunk's builders and random generator plus its range z0 to
        /// z1, and places shapes in road coordinates, since the chunk objects themselves are not
        /// moved.
        /// </summary>
        public required Action<Two, System.Random, float, float> Near;
        /// <summary>
        /// Draws the ring of silhouettes around the origin; the result hangs under the sky object.
        /// </summary>
        public required Action<Two, System.Random> Far;
        /// <summary>
        /// Runs on each load with the sky object as parent, unlike the meshes, which are cached.
        /// Null means the scene has nothing extra.
        /// </summary>
        public Action<GameObject>? Extras;
        /// <summary>
        /// Base for the random seeds of the chunks and the silhouettes; changing it reshuffles the
        /// whole place.
        /// </summary>
        public int Seed = 1;
    }


    /// <summary>
    /// Only stores the callbacks; no mesh or object is made until a scene is built.
    /// </summary>
    public static void Register()
    {
        foreach (var t in new[] { CityTheme(), DesertTheme(), SnowTheme(), NightTheme(), CanyonTheme() })
        {
            var theme = t;
            SceneManager.Register(theme.Name, scene => Build(theme));
        }
    }

    private static void Build(Theme t)
    {
        // Sleeping road items sit on the layer "SceneItem", which motorbikes pass through.
        int sleeping = LayerMask.NameToLayer("SceneItem"), moto = LayerMask.NameToLayer("Moto");
        // A negative index means the layer is not defined, and the rule is then left out.
        if (sleeping >= 0 && moto >= 0) Physics.IgnoreLayerCollision(sleeping, moto, true);

        RenderSettings.ambientLight = t.Ambient;
        RenderSettings.fog = true;
        RenderSettings.fogMode = FogMode.Linear;
        RenderSettings.fogColor = t.Fog;
        RenderSettings.fogStartDistance = t.FogStart;
        RenderSettings.fogEndDistance = t.FogEnd;
        RenderSettings.skyColor = t.SkyTop;
        RenderSettings.skyHorizonColor = t.SkyHorizon;

        var sun = new GameObject("Directional Light");
        sun.transform.rotation = Quat.Euler(t.SunEuler.X, t.SunEuler.Y, t.SunEuler.Z);
        var light = sun.AddComponent<Light>();
        light.color = t.Sun;
        light.intensity = t.SunIntensity;
        light.shadows = LightShadows.Soft;
        light.shadowStrength = 0.6f;
        sun.AddComponent<DirectionLight>();

        // On a first load this holds the silhouettes and empty chunk slots; on later loads it also
        // holds the chunks made so far.
        var set = MeshSet(t);
        var road = new GameObject("Road") { isStatic = true };
        // Chunks whose mesh does not exist yet, with the renderer that is waiting for it.
        var pending = new List<(int index, MeshRenderer renderer)>();
        for (int i = 0; i < set.Chunks.Length; i++)
        {
            var chunk = new GameObject("Chunk" + i) { isStatic = true };
            chunk.transform.SetParent(road.transform, false);
            // The stretch in view from the start is made now; the rest follows a chunk a frame.
            if (i < EagerChunks) Chunk(t, set, i);
            // For a chunk not made yet this passes null on purpose: the object and renderer exist
            // from the start, and ChunkBuilder assigns the mesh later.
            var r = Show(chunk, set.Chunks[i]!, shadows: false);
            r.receiveShadows = true;
            if (set.Chunks[i] == null) pending.Add((i, r));
        }
        // A first load leaves 20 - 4 = 16 chunks waiting. Once they are all made, later loads find
        // nothing pending and add no builder.
        if (pending.Count > 0)
        {
            var builder = road.AddComponent<ChunkBuilder>();
            builder.Setup(t, set, pending);
        }
        // One slab under the whole road: traffic and debris rest on it.
        var slab = road.AddComponent<RoadCollider>();
        slab.width = 120f;
        slab.length = RoadLength;
        slab.center = new Vector3(0, 0, RoadStart);

        var sky = new GameObject("Sky");
        sky.AddComponent<Sky>();
        var farObj = new GameObject("Silhouettes");
        // Being children of the sky object, the silhouettes keep their distance while the road
        // chunks stay put.
        farObj.transform.SetParent(sky.transform, false);
        Show(farObj, set.Far, shadows: false).receiveShadows = false;
        t.Extras?.Invoke(sky);
    }

    /// <summary>Chunks of this many metres from the road's start are made when the scene loads.</summary>
    public const int EagerChunks = 4;

    /// <summary>
    /// The meshes of one scene, shared by its loads, so altering a mesh through one load alters it
    /// for the others. A null chunk slot means not made yet.
    /// </summary>
    internal sealed class Set
    {
        public required Mesh?[] Chunks;
        public required Mesh Far;
    }

    /// <summary>
    /// Keyed by theme name. Nothing here removes entries, so the meshes are kept for the life of
    /// the process. There is no lock, so access has to stay on one thread.
    /// </summary>
    private static readonly Dictionary<string, Set> _sets = new();

    private static Set MeshSet(Theme t)
    {
        if (_sets.TryGetValue(t.Name, out var done)) return done;
        var farTwo = new Two();
        // The silhouettes get a seed of their own, 11 * 7 + 3 = 80 for the city, so they do not
        // depend on how many chunks have been built.
        t.Far(farTwo, new System.Random(t.Seed * 7 + 3));
        // 3900 / 200 = 19.5 rounds up to 20 slots. The last chunk is still built at full length,
        // so the drawn road reaches z = 3900, 100 m past the nominal end at 3800.
        var set = new Set { Chunks = new Mesh?[(int)MathF.Ceiling(RoadLength / ChunkLength)], Far = farTwo.ToMesh(t.Name + "_far") };
        _sets[t.Name] = set;
        return set;
    }

    /// <summary>The mesh of chunk <paramref name="i"/>, made once per process.</summary>
    internal static Mesh Chunk(Theme t, Set set, int i)
    {
        // Returning the finished mesh lets Build and ChunkBuilder both ask for a chunk in any
        // order without making it twice.
        if (set.Chunks[i] is { } made) return made;
        // Chunk 0 covers -100 to 100 and chunk 3 covers 500 to 700, so the four eager chunks reach
        // z = 700.
        float z0 = RoadStart + i * ChunkLength, z1 = z0 + ChunkLength;
        // Seeding by index (city chunk 3 uses 11003) makes a chunk look the same whichever order
        // the chunks are built in. Within a chunk the order of draws decides the layout, so adding
        // or moving a draw changes everything after it.
        var rng = new System.Random(t.Seed * 1000 + i);
        var two = new Two();
        two.Body.RoadStrip(RoadWidth, z0, ChunkLength, 4, t.Asphalt, t.Edge, t.Lane);
        foreach (int s in new[] { -1, 1 })
            two.Body.Plane(new Vector3(s * (RoadWidth * 0.5f + t.ShoulderWidth * 0.5f), -0.004f, (z0 + z1) * 0.5f), t.ShoulderWidth, ChunkLength, t.Shoulder);
        // Ground in broad patches of two tones.
        for (float z = z0; z < z1; z += 40f)
            for (int k = 1; k <= 5; k++)
                foreach (int s in new[] { -1, 1 })
                {
                    // Five patches of 40 m per side, starting where the shoulder ends. With a 1.4
                    // m shoulder the first is centred at 5.5 + 1.4 + 20 = 26.9 and the fifth ends
                    // at 206.9.
                    float x = s * (RoadWidth * 0.5f + t.ShoulderWidth + (k - 0.5f) * 40f);
                    two.Body.Plane(new Vector3(x, -0.02f, z + 20f), 40f, 40f, rng.NextDouble() < 0.5 ? t.Ground1 : t.Ground2);
                }
        // Runs after the ground has taken its 50 draws (5 rows, 5 patches, 2 sides), so a change
        // to the patch grid also rearranges the scenery.
        t.Near(two, rng, z0, z1);
        return set.Chunks[i] = two.ToMesh(t.Name + "_chunk" + i);
    }

    /// <summary>Makes the level's remaining road chunks one a frame after the scene loads (once per process).</summary>
    internal sealed class ChunkBuilder : Behaviour
    {
        /// <summary>
        /// Null until Setup has run.
        /// </summary>
        private Theme? _theme;
        private Set? _set;
        private List<(int index, MeshRenderer renderer)> _pending = new();
        /// <summary>
        /// Position in _pending of the next chunk to make, not the chunk's own index.
        /// </summary>
        private int _next;

        /// <summary>
        /// Must be called before the first Update: an Update without a theme or set switches the
        /// component off, and nothing here switches it on again.
        /// </summary>
        public void Setup(Theme t, Set set, List<(int, MeshRenderer)> pending)
        {
            _theme = t;
            _set = set;
            _pending = pending;
        }

        protected override void Update()
        {
            // Also the normal end of the work: once the list is used up, the component stops
            // asking for updates.
            if (_theme == null || _set == null || _next >= _pending.Count) { enabled = false; return; }
            var (i, r) = _pending[_next++];
            var mesh = Chunk(_theme, _set, i);
            // The renderer may have been destroyed meanwhile. The mesh is stored in the set either
            // way, so the work still serves the next load.
            if (r.IsAlive()) r.mesh = mesh;
        }
    }

    /// <summary>A random float in [a, b).</summary>
    private static float R(System.Random rng, float a, float b) => a + (float)rng.NextDouble() * (b - a);

    /// <summary>
    /// Yields angles around the full circle, each shifted by up to the jitter; a step of 0.05 gives
    /// 126 of them. It is lazy and shares rng with its caller, so each angle is drawn between the
    /// caller's own draws, and collecting the angles into a list first would change the layout.
    /// Callers keep the jitter below half the step, so the angles stay in order.
    /// </summary>
    private static IEnumerable<float> Ring(System.Random rng, float step, float jitter)
    {
        for (float a = 0; a < MathF.Tau; a += step) yield return a + R(rng, -jitter, jitter);
    }

    // ---- city: late-afternoon amber, glass-and-concrete blocks, street lamps, bus stops ----

    private static Theme CityTheme() => new()
    {
        Name = City, Seed = 11,
        SkyTop = C("#5f86c8"), SkyHorizon = C("#ffc690"), Fog = C("#f3c196"), FogStart = 60f, FogEnd = 520f,
        Ambient = new Color(0.46f, 0.40f, 0.42f, 1f), Sun = C("#ffc47e"), SunIntensity = 1.15f, SunEuler = new(22f, 28f, 0f),
        Asphalt = C("#3a3b42"), Edge = C("#f2efe8"), Lane = C("#f4f2ec"), Shoulder = C("#8a8680"),
        Ground1 = C("#a9a39a"), Ground2 = C("#9c968d"), ShoulderWidth = 0.6f,
        Near = CityNear, Far = CityFar,
    };

    /// <summary>
    /// Picking an entry takes one draw whatever the array's length, so adding a tone changes
    /// colours but not positions.
    /// </summary>
    private static readonly Color[] Concrete = { C("#c9beaf"), C("#b3aa9e"), C("#d8cfc2"), C("#9d968e") };
    private static readonly Color[] GlassTone = { C("#5d86a8"), C("#4a6f8f"), C("#7aa1bd"), C("#3f5f7c") };

    private static void CityNear(Two t, System.Random rng, float z0, float z1)
    {
        foreach (int s in new[] { -1, 1 })
        {
            // Pavement with a kerb, then a row of blocks.
            t.Body.Box(new Vector3(s * 8.85f, 0.08f, (z0 + z1) * 0.5f), new Vector3(5.5f, 0.16f, z1 - z0), C("#cfc9c0"));
            t.Body.Box(new Vector3(s * 6.2f, 0.09f, (z0 + z1) * 0.5f), new Vector3(0.2f, 0.18f, z1 - z0), C("#e9e5de"));
            // Each chunk starts its own row 0 to 6 m in. The row runs until z passes z1, so the
            // last block can reach beyond the chunk's end by as much as its depth.
            float z = z0 + R(rng, 0, 6);
            while (z < z1)
            {
                float depth = R(rng, 12f, 24f), w = R(rng, 10f, 22f), h = R(rng, 9f, 48f);
                // Half the width is added so that the wall toward the road stands 12 to 15 m from
                // the centre line however wide the block is: w = 10 with no extra gives x = 17 and
                // a front at 12.
                float x = s * (12f + w * 0.5f + R(rng, 0, 3f));
                bool glass = rng.NextDouble() < 0.45;
                var wall = glass ? GlassTone[rng.Next(GlassTone.Length)] : Concrete[rng.Next(Concrete.Length)];
                t.Body.Box(new Vector3(x, h * 0.5f, z + depth * 0.5f), new Vector3(w, h, depth), wall);
                // Window bands on the face toward the road.
                float face = x - s * (w * 0.5f + 0.02f);
                var band = glass ? C("#a9cbe0") : C("#40536a");
                // One band per 3.2 m storey, stopping 1 m below the roof: a 9 m block gets bands
                // at 3.2 and 6.4. Bands are 4 cm thick and centred 2 cm out, so their backs touch
                // the wall.
                for (float y = 3.2f; y < h - 1f; y += 3.2f)
                    t.Body.Box(new Vector3(face, y, z + depth * 0.5f), new Vector3(0.04f, 1.4f, depth * 0.86f), band);
                if (rng.NextDouble() < 0.5) t.Body.Box(new Vector3(x, h + 0.6f, z + depth * 0.4f), new Vector3(w * 0.3f, 1.2f, depth * 0.3f), C("#8d8780"));
                // Shop front at street level.
                t.Light.Box(new Vector3(face - s * 0.01f, 1.5f, z + depth * 0.5f), new Vector3(0.03f, 1.8f, depth * 0.7f), C("#ffd9a0"));
                z += depth + R(rng, 1.5f, 5f);
            }
            // The count restarts per chunk: offsets 10 to 190 give seven lamps a side. Their foot
            // at 0.16 is the top of the pavement.
            for (float lz = z0 + 10f; lz < z1; lz += 30f) StreetLamp(t, new Vector3(s * 7.2f, 0.16f, lz), s, C("#ffe2a6"));
            // The 20 m margins keep the whole shelter inside its own chunk.
            if (rng.NextDouble() < 0.6) BusStop(t, new Vector3(s * 9.2f, 0.16f, R(rng, z0 + 20, z1 - 20)), s);
            for (float tz = z0 + 25f; tz < z1; tz += 50f)
            {
                t.Body.Cylinder(new Vector3(s * 10.5f, 1.4f, tz), 0.12f, 2.6f, 6, C("#5a4432"));
                t.Body.Sphere(new Vector3(s * 10.5f, 3.2f, tz), 1.3f, 7, rng.NextDouble() < 0.5 ? C("#5d8a45") : C("#6f9a4c"));
            }
        }
    }

    /// <summary>
    /// The side is -1 or 1, so -side points to the road. For a pole at 7.2 the head is centred at
    /// 7.2 - 1.5 = 5.7, just outside the road's edge at 5.5.
    /// </summary>
    private static void StreetLamp(Two t, Vector3 at, int side, Color glow)
    {
        t.Body.Cylinder(at + new Vector3(0, 3.5f, 0), 0.09f, 7f, 6, C("#3d4048"));
        t.Body.Box(at + new Vector3(-side * 0.8f, 6.9f, 0), new Vector3(1.7f, 0.12f, 0.16f), C("#3d4048"));
        t.Light.Box(at + new Vector3(-side * 1.5f, 6.75f, 0), new Vector3(0.6f, 0.14f, 0.3f), glow);
    }

    /// <summary>
    /// Here at is the middle of the shelter's floor. The glass back goes on the side away from the
    /// road; the lit panel and the sign pole go on the road side.
    /// </summary>
    private static void BusStop(Two t, Vector3 at, int side)
    {
        t.Body.Box(at + new Vector3(0, 2.3f, 0), new Vector3(1.8f, 0.1f, 4.2f), C("#3d4048"));
        t.Body.Box(at + new Vector3(side * 0.85f, 1.15f, 0), new Vector3(0.06f, 2.3f, 4f), C("#a9d0e6"));
        foreach (float z in new[] { -2f, 2f }) t.Body.Box(at + new Vector3(side * 0.85f, 1.15f, z), new Vector3(0.1f, 2.3f, 0.1f), C("#3d4048"));
        t.Body.Box(at + new Vector3(side * 0.5f, 0.45f, 0), new Vector3(0.5f, 0.08f, 3f), C("#c0392b"));
        t.Light.Box(at + new Vector3(-side * 0.7f, 1.6f, -2.2f), new Vector3(0.08f, 1.2f, 0.7f), C("#fff0c0"));
        t.Body.Cylinder(at + new Vector3(-side * 0.9f, 1.3f, 2.6f), 0.05f, 2.6f, 6, C("#3d4048"));
        t.Light.Box(at + new Vector3(-side * 0.9f, 2.6f, 2.6f), new Vector3(0.05f, 0.5f, 0.5f), C("#2f8fe8"));
    }

    private static void CityFar(Two t, System.Random rng)
    {
        foreach (float a in Ring(rng, 0.05f, 0.02f))
        {
            float r = R(rng, 330f, 420f), h = R(rng, 30f, 120f), w = R(rng, 14f, 30f);
            var p = new Vector3(MathF.Sin(a) * r, h * 0.5f - 2f, MathF.Cos(a) * r);
            // Turns the tower by its own ring angle and then moves it out, so its flat side faces
            // the centre; angle 0 is straight ahead along +z. The -2 sinks the foot 2 m below
            // ground level.
            t.Body.transform = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(p);
            t.Body.Box(Vector3.Zero, new Vector3(w, h, w), Color.Lerp(C("#8f8aa0"), C("#b3a5a8"), (float)rng.NextDouble()));
            if (rng.NextDouble() < 0.3) t.Body.Box(new Vector3(0, h * 0.5f + 6f, 0), new Vector3(1f, 12f, 1f), C("#8f8aa0"));
        }
        t.Body.transform = Matrix4x4.Identity;
        // Low sun over the skyline ahead.
        t.Light.transform = Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(-120f, 55f, 460f);
        t.Light.Cylinder(Vector3.Zero, 22f, 0.5f, 24, C("#fff0c8"));
        t.Light.transform = Matrix4x4.Identity;
    }

    // ---- desert: noon white-blue sky, sand, mesas and cacti ----

    private static Theme DesertTheme() => new()
    {
        Name = Desert, Seed = 23,
        SkyTop = C("#3f86d6"), SkyHorizon = C("#f1dcb8"), Fog = C("#f1d6ae"), FogStart = 60f, FogEnd = 480f,
        Ambient = new Color(0.48f, 0.46f, 0.52f, 1f), Sun = C("#fff3dc"), SunIntensity = 1.15f, SunEuler = new(55f, -35f, 0f),
        Asphalt = C("#3b3d46"), Edge = C("#f4f2ec"), Lane = C("#f2c230"), Shoulder = C("#b98b5e"),
        Ground1 = C("#e3b27a"), Ground2 = C("#d8a56c"),
        Near = DesertNear, Far = DesertFar,
    };

    private static readonly Color Cactus = C("#5f8f4e"), Rock = C("#b8673f"), RockDark = C("#8f4b31");

    private static void DesertNear(Two t, System.Random rng, float z0, float z1)
    {
        for (float z = z0; z < z1; z += 7f)
            foreach (int s in new[] { -1, 1 })
            {
                float x = s * (RoadWidth * 0.5f + 4f + R(rng, 0, 20f));
                float pz = z + R(rng, 0, 6f);
                // One roll decides the slot: 30% cactus, 40% rock, 10% bush, and the remaining 20%
                // stays empty.
                double kind = rng.NextDouble();
                if (kind < 0.3) AddCactus(t.Body, new Vector3(x, 0, pz), R(rng, 1.6f, 3.4f), rng);
                else if (kind < 0.7) AddRock(t.Body, new Vector3(x, 0, pz), R(rng, 0.6f, 2.4f), rng, rng.NextDouble() < 0.5 ? Rock : RockDark);
                else if (kind < 0.8) t.Body.Sphere(new Vector3(x, 0.3f, pz), 0.45f, 6, C("#a48a52"));
            }
        // Telephone poles on the right give the speed away.
        for (float z = z0 + 5f; z < z1; z += 40f)
        {
            t.Body.Cylinder(new Vector3(9.5f, 4f, z), 0.13f, 8f, 6, C("#7a5a3c"));
            t.Body.Box(new Vector3(9.5f, 7.5f, z), new Vector3(1.6f, 0.12f, 0.12f), C("#7a5a3c"));
        }
    }

    private static void AddCactus(MeshBuilder b, Vector3 at, float h, System.Random rng)
    {
        // The builder applies its transform to the shapes that follow, so the cactus can be drawn
        // around its own foot. It must go back to identity at the end, because callers place their
        // next shapes in road coordinates.
        b.transform = Matrix4x4.CreateTranslation(at);
        b.Capsule(new Vector3(0, h * 0.5f, 0), 0.24f, h, 7, Cactus);
        float armY = h * R(rng, 0.45f, 0.65f);
        foreach (int s in new[] { -1, 1 })
        {
            // Each arm is left out 35% of the time on its own roll, so about 12% of cacti have no
            // arms and 42% have both.
            if (rng.NextDouble() < 0.35) continue;
            b.Capsule(new Vector3(s * 0.35f, armY, 0), 0.15f, 0.5f, 6, Cactus);
            b.Capsule(new Vector3(s * 0.5f, armY + 0.35f, 0), 0.15f, 0.8f, 6, Cactus);
        }
        b.transform = Matrix4x4.Identity;
    }

    /// <summary>
    /// Uses two draws of its own, turn and squash, after those the caller made for place, size and
    /// colour.
    /// </summary>
    private static void AddRock(MeshBuilder b, Vector3 at, float size, System.Random rng, Color c)
    {
        b.transform = Matrix4x4.CreateRotationY(R(rng, 0, 6f)) * Matrix4x4.CreateTranslation(at);
        float squash = R(rng, 0.45f, 0.75f);
        b.Ellipsoid(new Vector3(0, size * squash * 0.55f, 0), new Vector3(size, size * squash, size * 0.75f), 7, c);
        b.transform = Matrix4x4.Identity;
    }

    private static void DesertFar(Two t, System.Random rng)
    {
        foreach (float a in Ring(rng, 0.16f, 0.05f))
        {
            float r = R(rng, 300f, 420f), h = R(rng, 18f, 55f), w = R(rng, 18f, 40f);
            var c = rng.NextDouble() < 0.5 ? Rock : RockDark;
            t.Body.transform = Matrix4x4.CreateRotationY(R(rng, 0, 3)) * Matrix4x4.CreateTranslation(MathF.Sin(a) * r, h * 0.5f - 1f, MathF.Cos(a) * r);
            t.Body.Frustum(Vector3.Zero, w, w * 0.72f, h, 7, c, C("#c98a57"));
            // A wider skirt 4 m high. Its centre is 2 m above the mesa's foot, so both shapes
            // share the same bottom.
            t.Body.Frustum(new Vector3(0, -h * 0.5f + 2f, 0), w * 1.3f, w, 4f, 7, c, c);
        }
        t.Body.transform = Matrix4x4.Identity;
    }

    // ---- snow: pale cyan sky, white fields with blue shadows, pines, a mountain ridge, low fog ----

    private static Theme SnowTheme() => new()
    {
        Name = Snow, Seed = 37,
        SkyTop = C("#8fcdec"), SkyHorizon = C("#eef8fc"), Fog = C("#e2eff6"), FogStart = 25f, FogEnd = 330f,
        Ambient = new Color(0.58f, 0.64f, 0.74f, 1f), Sun = C("#f4fbff"), SunIntensity = 0.85f, SunEuler = new(32f, 45f, 0f),
        Asphalt = C("#4a4f5c"), Edge = C("#ffffff"), Lane = C("#f2c230"), Shoulder = C("#dfe9f2"),
        Ground1 = C("#f5f9fc"), Ground2 = C("#d6e5f1"),
        Near = SnowNear, Far = SnowFar, Extras = Snowfall,
    };

    private static void SnowNear(Two t, System.Random rng, float z0, float z1)
    {
        foreach (int s in new[] { -1, 1 })
        {
            // Ploughed banks along the shoulders.
            for (float z = z0; z < z1; z += 6f)
                t.Body.Ellipsoid(new Vector3(s * (RoadWidth * 0.5f + 1.9f), 0f, z + 3f), new Vector3(1.3f, 0.7f, 3.6f), 6, C("#eef5fa"));
            for (float z = z0; z < z1; z += 5f)
            {
                // Leaves a quarter of the 40 slots per side empty. Of the 30 or so filled, about
                // 24 become pines and 6 rocks.
                if (rng.NextDouble() < 0.25) continue;
                float x = s * (RoadWidth * 0.5f + 5f + R(rng, 0, 28f));
                if (rng.NextDouble() < 0.8) Pine(t.Body, new Vector3(x, 0, z + R(rng, 0, 4)), R(rng, 4f, 9f));
                else AddRock(t.Body, new Vector3(x, 0, z), R(rng, 0.8f, 2f), rng, C("#8b9aae"));
            }
            for (float z = z0 + 12f; z < z1; z += 25f)
            {
                t.Body.Cylinder(new Vector3(s * 7.4f, 0.6f, z), 0.06f, 1.2f, 5, C("#3b3f48"));
                // The plate sits on the post's -z side, touching its surface, so it faces riders
                // who travel along +z.
                t.Light.Box(new Vector3(s * 7.4f, 1.1f, z - 0.07f), new Vector3(0.12f, 0.18f, 0.02f), C("#ff5a2a"));
            }
        }
    }

    /// <summary>
    /// Sizes are fractions of h, so pines scale as a whole. For h = 8 the trunk ends at 1.92,
    /// hidden in the lowest green cone, which spans 1.68 to 4.72. Its white cap spans 3.56 to 4.76
    /// and is a little wider than the green at that height, so it shows outside.
    /// </summary>
    private static void Pine(MeshBuilder b, Vector3 at, float h)
    {
        var green = C("#2d5a4c");
        b.Cylinder(at + new Vector3(0, h * 0.12f, 0), 0.18f, h * 0.24f, 5, C("#5a4232"));
        for (int i = 0; i < 3; i++)
        {
            float y = h * (0.25f + i * 0.22f), r = h * (0.32f - i * 0.08f);
            b.Cone(at + new Vector3(0, y + h * 0.15f, 0), r, h * 0.38f, 7, green);
            b.Cone(at + new Vector3(0, y + h * 0.27f, 0), r * 0.45f, h * 0.15f, 7, C("#f4f9fc"));
        }
    }

    private static void SnowFar(Two t, System.Random rng)
    {
        foreach (float a in Ring(rng, 0.12f, 0.04f))
        {
            float r = R(rng, 330f, 430f), h = R(rng, 70f, 170f), w = R(rng, 50f, 90f);
            t.Body.transform = Matrix4x4.CreateRotationY(R(rng, 0, 3)) * Matrix4x4.CreateTranslation(MathF.Sin(a) * r, h * 0.5f - 3f, MathF.Cos(a) * r);
            t.Body.Cone(Vector3.Zero, w, h, 6, Color.Lerp(C("#7f97b4"), C("#9bb0c8"), (float)rng.NextDouble()));
            // The cap's tip, 0.32h + 0.18h = 0.5h, meets the peak, and its base radius of 0.36w
            // matches the mountain's width at that height. Change these factors together.
            t.Body.Cone(new Vector3(0, h * 0.32f, 0), w * 0.36f, h * 0.36f, 6, C("#f6fbff"));
        }
        t.Body.transform = Matrix4x4.Identity;
    }

    private static void Snowfall(GameObject sky)
    {
        var go = new GameObject("Snowfall");
        go.transform.SetParent(sky.transform, false);
        go.transform.localPosition = new Vector3(0, 14f, 25f);
        var ps = go.AddComponent<ParticleSystem>();
        // Local space makes the flakes move along with the sky object instead of staying behind on
        // the road.
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(4f, 6f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(0.5f, 1.2f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.06f, 0.14f);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(C("#ffffff"), C("#e6f2fb"));
        ps.main.gravityModifier = 0.05f;
        // At 120 flakes a second living 5 s on average, about 600 are alive, which is this limit.
        // A higher rate or longer life needs a higher limit to have any effect.
        ps.main.maxParticles = 600;
        ps.emission.rateOverTime = 120f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(40f, 1f, 60f);
    }

    // ---- night: deep navy sky, neon signs, emissive strips along the road ----

    private static Theme NightTheme() => new()
    {
        Name = Night, Seed = 41,
        SkyTop = C("#070a22"), SkyHorizon = C("#2c1f5c"), Fog = C("#1b1740"), FogStart = 50f, FogEnd = 460f,
        Ambient = new Color(0.20f, 0.20f, 0.36f, 1f), Sun = C("#8fa2ff"), SunIntensity = 0.55f, SunEuler = new(35f, -30f, 0f),
        Asphalt = C("#22232c"), Edge = C("#d8d8ff"), Lane = C("#ffd84a"), Shoulder = C("#2a2838"),
        Ground1 = C("#16162a"), Ground2 = C("#1c1b33"), ShoulderWidth = 0.8f,
        Near = NightNear, Far = NightFar,
    };

    /// <summary>
    /// The first two entries are also used by position, for the strips on the right and left rails;
    /// the others are only picked at random.
    /// </summary>
    private static readonly Color[] Neon = { C("#ff2fb4"), C("#2ff4ff"), C("#ffe62f"), C("#7a5cff"), C("#3dff8a") };

    private static void NightNear(Two t, System.Random rng, float z0, float z1)
    {
        foreach (int s in new[] { -1, 1 })
        {
            // Glowing strips on low rails either side of the road.
            t.Body.Box(new Vector3(s * 7.1f, 0.35f, (z0 + z1) * 0.5f), new Vector3(0.3f, 0.7f, z1 - z0), C("#2b2a3c"));
            // The rail's inner face is at 7.1 - 0.15 = 6.95, and the 2 cm strip centred at 6.94
            // lies on it.
            t.Light.Box(new Vector3(s * 6.94f, 0.55f, (z0 + z1) * 0.5f), new Vector3(0.02f, 0.1f, z1 - z0), s < 0 ? Neon[1] : Neon[0]);
            t.Body.Box(new Vector3(s * 9.5f, 0.08f, (z0 + z1) * 0.5f), new Vector3(4.5f, 0.16f, z1 - z0), C("#2a2a3a"));
            float z = z0 + R(rng, 0, 6);
            while (z < z1)
            {
                float depth = R(rng, 10f, 20f), w = R(rng, 10f, 18f), h = R(rng, 10f, 55f);
                float x = s * (12.5f + w * 0.5f + R(rng, 0, 3f));
                t.Body.Box(new Vector3(x, h * 0.5f, z + depth * 0.5f), new Vector3(w, h, depth), Color.Lerp(C("#1c1d33"), C("#2a2b48"), (float)rng.NextDouble()));
                // Panes sit another 1.5 cm in front of this plane. The smallest front, 10 m by 10
                // m, has three rows of four, of which about five are lit.
                float face = x - s * (w * 0.5f + 0.02f);
                // Lit windows in a grid, some dark.
                for (float y = 3f; y < h - 1.5f; y += 2.6f)
                    for (float wz = z + 1.5f; wz < z + depth - 1f; wz += 2.2f)
                        if (rng.NextDouble() < 0.45) Pane(t.Light, new Vector3(face - s * 0.015f, y, wz), 1.1f, new Vector3(-s, 0, 0), rng.NextDouble() < 0.7 ? C("#ffd890") : C("#8fd8ff"));
                // A neon sign on most fronts.
                if (rng.NextDouble() < 0.75)
                {
                    var col = Neon[rng.Next(Neon.Length)];
                    // Both upper bounds stay above the lower ones only because h and depth are at
                    // least 10: then the sign's height lies within 4 to 8 and its length within 3
                    // to 8.
                    float sy = R(rng, 4f, MathF.Min(12f, h - 2f)), sl = R(rng, 3f, depth * 0.8f);
                    t.Light.Box(new Vector3(face - s * 0.3f, sy, z + depth * 0.5f), new Vector3(0.12f, 1.4f, sl), col);
                    // The white core reaches 1 cm beyond the coloured box toward the road;
                    // otherwise the box would hide it.
                    t.Light.Box(new Vector3(face - s * 0.36f, sy, z + depth * 0.5f), new Vector3(0.02f, 0.9f, sl * 0.8f), C("#ffffff"));
                }
                if (rng.NextDouble() < 0.3) t.Light.Box(new Vector3(x, h + 0.1f, z + depth * 0.5f), new Vector3(w * 0.9f, 0.2f, 0.2f), Neon[rng.Next(Neon.Length)]);
                z += depth + R(rng, 1f, 4f);
            }
            for (float lz = z0 + 15f; lz < z1; lz += 30f)
            {
                StreetLamp(t, new Vector3(s * 7.6f, 0.16f, lz), s, C("#ffb25a"));
            }
        }
    }

    /// <summary>A lit window: one square on the front, facing <paramref name="facing"/> (the road). A box there would
    /// be twelve triangles, ten of them edges thinner than a pixel or inside the wall, and a night street has
    /// thousands of windows.</summary>
    private static void Pane(MeshBuilder b, Vector3 center, float size, Vector3 facing, Color color)
    {
        var up = new Vector3(0, size * 0.5f, 0);
        // Needs a horizontal facing: a vertical one makes the cross product zero, which cannot be
        // normalized.
        var across = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, facing)) * (size * 0.5f);
        Vector3 p0 = center - across - up, p1 = center - across + up, p2 = center + across + up, p3 = center + across - up;
        // Makes the corner order wind toward facing. For facing (1, 0, 0) the first order gives a
        // normal along -x, so p1 and p3 trade places; p0 and p2 stay, and both triangles still
        // share that diagonal.
        if (Vector3.Dot(Vector3.Cross(p1 - p0, p2 - p0), facing) < 0) (p1, p3) = (p3, p1);
        b.Triangle(p0, p1, p2, color);
        b.Triangle(p0, p2, p3, color);
    }

    private static void NightFar(Two t, System.Random rng)
    {
        foreach (float a in Ring(rng, 0.045f, 0.015f))
        {
            float r = R(rng, 320f, 420f), h = R(rng, 40f, 150f), w = R(rng, 14f, 28f);
            t.Body.transform = Matrix4x4.CreateRotationY(a) * Matrix4x4.CreateTranslation(MathF.Sin(a) * r, h * 0.5f - 2f, MathF.Cos(a) * r);
            t.Body.Box(Vector3.Zero, new Vector3(w, h, w), C("#151433"));
            // The glowing parts go into a second builder with its own transform, so it has to be
            // given the tower's placement as well.
            t.Light.transform = t.Body.transform;
            if (rng.NextDouble() < 0.5) t.Light.Sphere(new Vector3(0, h * 0.5f + 1f, 0), 1.2f, 4, C("#ff3030"));
            // After the turn by the ring angle, local -z points at the centre, so the bands land
            // on the side the rider sees.
            for (int i = 0; i < 3; i++) t.Light.Box(new Vector3(0, R(rng, -h * 0.4f, h * 0.4f), -w * 0.5f - 0.1f), new Vector3(w * 0.8f, 1.2f, 0.1f), rng.NextDouble() < 0.5 ? C("#3a3570") : C("#6a4c8f"));
        }
        t.Body.transform = Matrix4x4.Identity;
        t.Light.transform = Matrix4x4.CreateRotationX(-MathF.PI / 2) * Matrix4x4.CreateTranslation(140f, 150f, 430f);
        t.Light.Cylinder(Vector3.Zero, 14f, 0.5f, 24, C("#eef0ff"));
        // Needed before the stars, which go into the same builder at plain coordinates.
        t.Light.transform = Matrix4x4.Identity;
        for (int i = 0; i < 160; i++)
        {
            // Stars cover only the sky ahead: about 74 degrees to either side of +z and from 20 to
            // 69 degrees up.
            float a = R(rng, -1.3f, 1.3f), e = R(rng, 0.35f, 1.2f);
            // The bracket has length 1 for any pair of angles, so each star is exactly 440 m out.
            var p = new Vector3(MathF.Sin(a) * MathF.Cos(e), MathF.Sin(e), MathF.Cos(a) * MathF.Cos(e)) * 440f;
            t.Light.Box(p, new Vector3(0.9f, 0.9f, 0.9f), rng.NextDouble() < 0.8 ? C("#c8ccff") : C("#ffffff"));
        }
    }

    // ---- canyon: red-orange rock walls close to the road, a narrow sky, dust ----

    private static Theme CanyonTheme() => new()
    {
        Name = Canyon, Seed = 53,
        SkyTop = C("#6f9fd0"), SkyHorizon = C("#f2b884"), Fog = C("#d99a66"), FogStart = 35f, FogEnd = 360f,
        Ambient = new Color(0.52f, 0.38f, 0.34f, 1f), Sun = C("#ffd6a8"), SunIntensity = 1.1f, SunEuler = new(58f, 70f, 0f),
        Asphalt = C("#45393a"), Edge = C("#f4eadc"), Lane = C("#f2c230"), Shoulder = C("#a4553a"),
        Ground1 = C("#b9643e"), Ground2 = C("#a85634"),
        Near = CanyonNear, Far = CanyonFar, Extras = Dust,
    };

    /// <summary>
    /// Walls step through these in order and wrap around, so neighbouring bands differ in colour.
    /// The arch takes entries 0 and 2 by position.
    /// </summary>
    private static readonly Color[] Strata = { C("#b5532f"), C("#c8693d"), C("#9c4427"), C("#d98552"), C("#8a3b22") };

    private static void CanyonNear(Two t, System.Random rng, float z0, float z1)
    {
        foreach (int s in new[] { -1, 1 })
        {
            float z = z0;
            while (z < z1)
            {
                float len = R(rng, 12f, 26f), h = R(rng, 28f, 62f), d = R(rng, 10f, 18f);
                // The wall's face stands 11 to 15 m from the centre line; a band's jut can bring
                // it as near as 9.8.
                float x = s * (11f + d * 0.5f + R(rng, 0, 4f));
                // A wall section in banded strata, each band jutting a little.
                float y = 0;
                int band = rng.Next(Strata.Length);
                // Stops after the band that reaches h, so a wall can end up to 8 m higher than h.
                while (y < h)
                {
                    float bh = R(rng, 3f, 8f);
                    float jut = R(rng, -1.2f, 1.2f);
                    // The extra length of 0 to 3 m is shared by both ends, so bands overlap the
                    // next section and hide the joint. A positive jut moves the band toward the
                    // road.
                    t.Body.Box(new Vector3(x - s * jut, y + bh * 0.5f, z + len * 0.5f), new Vector3(d, bh, len + R(rng, 0, 3f)), Strata[band % Strata.Length]);
                    band++;
                    y += bh;
                }
                if (rng.NextDouble() < 0.5) AddRock(t.Body, new Vector3(s * R(rng, 7.5f, 10f), 0, z + R(rng, 0, len)), R(rng, 0.8f, 2.2f), rng, Strata[rng.Next(Strata.Length)]);
                // No gap is added here, unlike between city blocks, so the wall is continuous.
                z += len;
            }
            for (float bz = z0 + 8f; bz < z1; bz += 16f)
                t.Body.Box(new Vector3(s * 7.6f, 0.4f, bz), new Vector3(0.25f, 0.8f, 12f), C("#c9c2b8"));
        }
        // Now and then an arch spans the road.
        if (rng.NextDouble() < 0.35)
        {
            float az = R(rng, z0 + 30, z1 - 30);
            t.Body.Box(new Vector3(0, 34f, az), new Vector3(40f, 8f, 10f), Strata[0]);
            t.Body.Box(new Vector3(0, 29.5f, az), new Vector3(30f, 2f, 9f), Strata[2]);
        }
    }

    private static void CanyonFar(Two t, System.Random rng)
    {
        foreach (float a in Ring(rng, 0.09f, 0.03f))
        {
            float r = R(rng, 250f, 380f), h = R(rng, 60f, 140f), w = R(rng, 25f, 50f);
            t.Body.transform = Matrix4x4.CreateRotationY(R(rng, 0, 3)) * Matrix4x4.CreateTranslation(MathF.Sin(a) * r, h * 0.5f - 2f, MathF.Cos(a) * r);
            t.Body.Frustum(Vector3.Zero, w, w * 0.8f, h, 6, Strata[rng.Next(Strata.Length)], C("#d98552"));
        }
        t.Body.transform = Matrix4x4.Identity;
    }

    private static void Dust(GameObject sky)
    {
        var go = new GameObject("Dust");
        go.transform.SetParent(sky.transform, false);
        go.transform.localPosition = new Vector3(0, 2f, 30f);
        var ps = go.AddComponent<ParticleSystem>();
        ps.main.simulationSpace = ParticleSystemSimulationSpace.Local;
        ps.main.startLifetime = new ParticleSystem.MinMaxCurve(3f, 5f);
        ps.main.startSpeed = new ParticleSystem.MinMaxCurve(0.3f, 1f);
        ps.main.startSize = new ParticleSystem.MinMaxCurve(0.08f, 0.25f);
        ps.main.startColor = new ParticleSystem.MinMaxGradient(new Color(0.95f, 0.75f, 0.55f, 0.35f), new Color(0.85f, 0.6f, 0.42f, 0.2f));
        // Negative gravity lets the dust drift slowly upward.
        ps.main.gravityModifier = -0.01f;
        // 50 a second living at most 5 s gives no more than about 250, so this limit is not
        // reached.
        ps.main.maxParticles = 300;
        ps.emission.rateOverTime = 50f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(24f, 6f, 60f);
    }
}
