using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>What a floor frame draws: the scene pass's and the shadow pass's draws and triangles, and the size of
/// the render texture the scene goes into.</summary>
public readonly record struct FloorLoad(int SceneDraws, long SceneTriangles, int ShadowDraws, long ShadowTriangles, int TargetWidth, int TargetHeight);

/// <summary>
/// The floor: the least a frame of given draw and triangle counts can cost here. Ground tiles fill the view,
/// drawn with the same lit program, shadow pass and render texture as the game's cameras, then the texture is
/// shown on the screen; no game, no UI. The benchmark compares a race's frames with it.
/// </summary>
public sealed partial class RaylibBackend
{
    private Engine.Mesh? _floorTile, _floorCaster;
    private RenderTexture2D _floorTarget;

    /// <summary>Draws and presents one floor frame.</summary>
    public void DrawFloorFrame(FloorLoad load)
    {
        int sceneDraws = Math.Max(1, load.SceneDraws), shadowDraws = Math.Max(0, load.ShadowDraws);
        _floorTile = FloorTile(_floorTile, load.SceneTriangles / sceneDraws);
        if (shadowDraws > 0) _floorCaster = FloorTile(_floorCaster, load.ShadowTriangles / shadowDraws);
        int tw = Math.Max(16, load.TargetWidth), th = Math.Max(16, load.TargetHeight);
        if (_floorTarget.Id == 0 || _floorTarget.Texture.Width != tw || _floorTarget.Texture.Height != th)
        {
            if (_floorTarget.Id != 0) Raylib.UnloadRenderTexture(_floorTarget);
            _floorTarget = Raylib.LoadRenderTexture(tw, th);
            Raylib.SetTextureFilter(_floorTarget.Texture, TextureFilter.Bilinear);
        }

        if (!_frameOpen) { Raylib.BeginDrawing(); _frameOpen = true; }
        Raylib.ClearBackground(new Raylib_cs.Color(0, 0, 0, 255));
        FrameDrawCalls = 0; FrameTriangles = 0; FrameShadowDrawCalls = 0; FrameShadowTriangles = 0;

        // Looking straight down over ground that fills the view. The shadow box covers about two fifths of it,
        // as the near road does in a race; the rest is lit without shadow lookups, like the far road and beyond.
        const float fov = 60f;
        float aspect = (float)tw / th;
        float halfH = Math.Max(5f, QualitySettings.shadowDistance) * 0.6f * 1.6f;
        float height = halfH / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        float halfW = halfH * aspect;
        var eye = new Vector3(0, height, 0);
        // The scene's sun when there is one (the race's light and shadow settings), else no shadows.
        var sun = FindSun();

        _shadowReady = false;
        if (sun != null && shadowDraws > 0 && BeginShadowMap(ToGl(sun.transform.forward), eye, new Vector3(0, -1, 0)))
        {
            var caster = Upload(_floorCaster!).Parts[0];
            for (int i = 0; i < shadowDraws; i++) DrawDepth(caster, Matrix4x4.Transpose(TileWorld(i, shadowDraws, halfW, halfH)));
            EndShadowMap();
        }

        Raylib.BeginTextureMode(_floorTarget);
        Raylib.ClearBackground(ToRl(RenderSettings.skyHorizonColor));
        Raylib.DrawRectangleGradientV(0, 0, tw, th * 3 / 5, ToRl(RenderSettings.skyColor), ToRl(RenderSettings.skyHorizonColor));
        Rlgl.SetClipPlanes(0.3f, height * 2f);
        Raylib.BeginMode3D(new Camera3D { Position = ToGl(eye), Target = Vector3.Zero, Up = -Vector3.UnitZ, FovY = fov, Projection = CameraProjection.Perspective });
        _passSun = sun; _passPos = eye; _passShadows = _shadowReady;
        _pass++;
        UseProgram(Program(instanced: false, textured: false));
        ApplyMaterial(null);
        var tile = Upload(_floorTile).Parts[0];
        for (int i = 0; i < sceneDraws; i++) DrawPart(tile, Matrix4x4.Transpose(TileWorld(i, sceneDraws, halfW, halfH)), transparentPass: false);
        Raylib.EndMode3D();
        Raylib.EndTextureMode();

        // As the race shows its view: the texture, bottom row first, over the whole window.
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        Rlgl.DisableColorBlend();
        Raylib.DrawTexturePro(_floorTarget.Texture, new Rectangle(0, 0, tw, -th), new Rectangle(0, 0, sw, sh), System.Numerics.Vector2.Zero, 0, new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        Present();
    }

    /// <summary>Tile <paramref name="i"/> of <paramref name="n"/> in a grid over the ground in view (engine frame, mirrored to GL).</summary>
    private static Matrix4x4 TileWorld(int i, int n, float halfW, float halfH)
    {
        int cols = Math.Max(1, (int)MathF.Round(MathF.Sqrt(n * halfW / halfH)));
        int rows = (n + cols - 1) / cols;
        float w = 2 * halfW / cols, h = 2 * halfH / rows;
        int cx = i % cols, cz = i / cols;
        return Matrix4x4.CreateScale(w, 1, h) * Matrix4x4.CreateTranslation(-halfW + cx * w, 0, -halfH + cz * h) * MirrorZ;
    }

    /// <summary>A unit square facing up in two triangles, with the rest of about <paramref name="triangles"/> in a fine
    /// grid over its middle tenth: a race's frame is a few large surfaces (road, walls) and many small shapes (riders,
    /// bikes, props); the old tile while the count holds.</summary>
    private static Engine.Mesh FloorTile(Engine.Mesh? old, long triangles)
    {
        int quads = (int)Math.Clamp((triangles - 2) / 2, 0, 200_000);
        int gx = Math.Max(1, (int)MathF.Round(MathF.Sqrt(Math.Max(1, quads)))), gz = Math.Max(1, quads / gx);
        if (quads == 0) gx = gz = 0;
        if (old != null && old.triangles.Length == (gx * gz + 1) * 6) return old;
        var verts = new Vector3[(gx + 1) * (gz + 1) + 4];
        var norms = new Vector3[verts.Length];
        var cols = new EColor[verts.Length];
        var tris = new int[(gx * gz + 1) * 6];
        int t = 0;
        void Quad(int a, int b, int c, int d)
        {
            // Clockwise seen from above, the engine's front.
            tris[t++] = a; tris[t++] = c; tris[t++] = b;
            tris[t++] = b; tris[t++] = c; tris[t++] = d;
        }
        for (int z = 0; z <= gz; z++)
            for (int x = 0; x <= gx; x++)
            {
                int k = z * (gx + 1) + x;
                // Just above the large square, so the small shapes are drawn over it as props are over the road.
                verts[k] = new Vector3(0.35f + 0.3f * x / Math.Max(1, gx), 0.002f, 0.35f + 0.3f * z / Math.Max(1, gz));
                norms[k] = Vector3.UnitY;
                cols[k] = new EColor(0.6f, 0.45f + 0.1f * ((x + z) & 1), 0.4f);
            }
        for (int z = 0; z < gz; z++)
            for (int x = 0; x < gx; x++)
            {
                int a = z * (gx + 1) + x;
                Quad(a, a + 1, a + gx + 1, a + gx + 2);
            }
        int c0 = (gx + 1) * (gz + 1);
        verts[c0] = new Vector3(0, 0, 0); verts[c0 + 1] = new Vector3(1, 0, 0); verts[c0 + 2] = new Vector3(0, 0, 1); verts[c0 + 3] = new Vector3(1, 0, 1);
        for (int i = 0; i < 4; i++) { norms[c0 + i] = Vector3.UnitY; cols[c0 + i] = new EColor(0.45f, 0.55f, 0.4f); }
        Quad(c0, c0 + 1, c0 + 2, c0 + 3);
        var mesh = new Engine.Mesh("floor tile");
        mesh.SetData(verts, norms, cols, Array.Empty<Vector2>(), tris);
        return mesh;
    }
}
