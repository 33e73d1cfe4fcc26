using BenchmarkDotNet.Attributes;
using Gritwheel.Engine;
using Gritwheel.Engine.RaylibBackend;
using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Bench;

/// <summary>
/// One frame of the same 2,000-mesh scene drawn through the engine (renderers, camera pass, culling, material
/// uniforms) and through direct raylib calls with the same GPU meshes, shader and precomputed matrices. Needs a
/// display: run under xvfb-run. The engine draws repeated meshes instanced, so its ratio to the direct loop (one
/// call per mesh) is below 1; culling is a cheap plane test on cached bounds, so the culled frame is no slower.
/// The static variant marks every mesh as scenery and merges them by area first.
/// </summary>
[SimpleJob(iterationCount: 15, warmupCount: 3)]
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private RaylibBackend? _backend;
    private Raylib_cs.Mesh[] _meshes = Array.Empty<Raylib_cs.Mesh>();
    private Matrix4x4[] _matrices = Array.Empty<Matrix4x4>();
    private Raylib_cs.Material _material;
    private Camera3D _view;
    private Camera? _cam;
    public const int Count = 2000;

    [Params(false, true)]
    public bool StaticScenery;

    [GlobalSetup]
    public void Setup()
    {
        _backend = RaylibBackend.Open(new WindowOptions("bench", 1280, 720, VSync: false, Msaa: false, Resizable: false))
                   ?? throw new InvalidOperationException("no window: run the render benchmark under xvfb-run");
        GameLoop.Reset();
        GameLoop.Backend = _backend;
        QualitySettings.shadows = ShadowQuality.Disable;
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = Quat.Euler(50, -30, 0);
        _cam = new GameObject("cam").AddComponent<Camera>();
        _cam.transform.position = new Vector3(0, 30, -30);
        _cam.transform.LookAt(new Vector3(0, 0, 45));
        _cam.farClipPlane = 400f;

        var shapes = new[]
        {
            new MeshBuilder().Box(Vector3.Zero, new Vector3(1, 1.5f, 1), EColor.Hex("#c0603a")).ToMesh("box"),
            new MeshBuilder().Sphere(Vector3.Zero, 0.7f, 10, EColor.Hex("#3a8fc0")).ToMesh("sphere"),
            new MeshBuilder().Cylinder(Vector3.Zero, 0.5f, 1.4f, 12, EColor.Hex("#5fa34a")).ToMesh("cyl"),
            new MeshBuilder().Capsule(Vector3.Zero, 0.4f, 1.6f, 8, EColor.Hex("#e0c040")).ToMesh("capsule"),
        };
        var meshes = new List<Raylib_cs.Mesh>();
        var mats = new List<Matrix4x4>();
        for (int i = 0; i < Count; i++)
        {
            var r = new GameObject("m" + i).AddComponent<MeshRenderer>();
            r.mesh = shapes[i % shapes.Length];
            r.transform.position = new Vector3((i % 50 - 25) * 2.2f, 0.8f, i / 50 * 2.2f);
            r.transform.rotation = Quat.Euler(0, i * 7f, 0);
            var (parts, material) = _backend.GpuDataFor(r.mesh);
            _material = material;
            meshes.Add(parts[0]);
            mats.Add(Matrix4x4.Transpose(r.transform.localToWorldMatrix * Matrix4x4.CreateScale(1, 1, -1)));
        }
        _meshes = meshes.ToArray();
        _matrices = mats.ToArray();
        if (StaticScenery)
        {
            var scenery = new GameObject("scenery");
            foreach (var r in RenderRegistry.Renderers.OfType<MeshRenderer>().ToArray())
            {
                r.gameObject.isStatic = true;
                r.transform.SetParent(scenery.transform, true);
            }
            StaticBatching.Combine(scenery, 60f);
        }
        var t = _cam.transform;
        _view = new Camera3D
        {
            Position = Gl(t.position), Target = Gl(t.position + t.forward), Up = Gl(t.up),
            FovY = _cam.fieldOfView, Projection = CameraProjection.Perspective,
        };
        GameLoop.Step(1f / 60f); // first frame: lifecycle and uploads
        _backend.Present();
        Console.WriteLine($"// render scene: {Count} meshes, static={StaticScenery}: {_backend.OpaqueDrawCalls} opaque draw calls per frame");
    }

    private static System.Numerics.Vector3 Gl(Vector3 v) => new(v.X, v.Y, -v.Z);

    [Benchmark(Baseline = true)]
    public void DirectRaylib()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        Rlgl.SetClipPlanes(_cam!.nearClipPlane, _cam.farClipPlane);
        Raylib.BeginMode3D(_view);
        _backend!.PrepareLitShader(_cam);
        for (int i = 0; i < _meshes.Length; i++) Raylib.DrawMesh(_meshes[i], _material, _matrices[i]);
        Raylib.EndMode3D();
        Raylib.EndDrawing();
    }

    /// <summary>Like for like: every mesh drawn, as the direct loop does.</summary>
    [Benchmark]
    public void Engine()
    {
        _cam!.useFrustumCulling = false;
        _backend!.Render();
        _backend.Present();
    }

    /// <summary>What the game gets: meshes outside the view are skipped.</summary>
    [Benchmark]
    public void EngineCulled()
    {
        _cam!.useFrustumCulling = true;
        _backend!.Render();
        _backend.Present();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        GameLoop.Reset();
        GameLoop.Backend = null;
        _backend?.Dispose();
    }
}
