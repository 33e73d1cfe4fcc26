using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// The 3D pass: every enabled camera in depth order draws the renderers its mask allows, into the screen
/// or its target texture, with one lit shader (directional light, ambient, fog, optional shadow map).
/// Opaque surfaces first, then transparent ones farthest first without depth writes, then particles.
/// The engine's frame is left-handed (+z forward); GL's is right-handed, so world z is mirrored on the way
/// in. The mirror keeps the on-screen winding, so the engine's clockwise front faces are reversed at
/// upload to become GL's counter-clockwise ones. This file holds the cameras' drawing; the lit programs,
/// mesh upload, the shadow pass and particles have files of their own.
/// </summary>
public sealed partial class RaylibBackend
{
    private Raylib_cs.Texture2D _whiteTexture, _dotTexture;
    private readonly List<Camera> _cameraOrder = new();
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private void InitRendering()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            bool instanced = (i & 1) != 0, textured = (i & 2) != 0;
            _programs[i] = LoadProgram(instanced ? LitVsInstanced : LitVs, instanced, textured);
        }
        _mergedProgram = LoadMergedProgram();
        InitJoined();
        UseProgram(Program(instanced: false, textured: true));
        unsafe { _whiteTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
        _depthShader = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dotTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dotTexture, TextureFilter.Bilinear);
    }

    private void ReleaseRendering()
    {
        foreach (var g in _uploaded) g.Unload();
        _uploaded.Clear();
        ReleaseTextures();
        ReleaseShadowMap();
        Raylib.UnloadTexture(_dotTexture);
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_mergedProgram.Shader);
        ReleaseJoined();
        Raylib.UnloadShader(_depthShader);
    }

    private static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);
    private static readonly Comparison<DrawItem> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);
    // Opaque surfaces nearest first: what lies behind them then fails the depth test before it is shaded.
    private static readonly Comparison<DrawItem> NearestFirst = (a, b) => a.Distance.CompareTo(b.Distance);

    /// <summary>
    /// Works for positions and directions alike, as both only need z negated.
    /// </summary>
    private static System.Numerics.Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>True when every camera draws into a picture that has been drawn before (so the screen, showing the
    /// last one, never shows a blank), and at least one camera is on.</summary>
    private bool AllCamerasShowPictures()
    {
        var cameras = RenderRegistry.Cameras;
        bool any = false;
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            if (!cam.isActiveAndEnabled) continue;
            if (cam.targetTexture == null || !GetTarget(cam.targetTexture).Drawn) return false;
            any = true;
        }
        return any;
    }

    private static unsafe delegate* unmanaged<void> _glFlush;
    private static bool _glFlushTried;

    /// <summary>Hands what was drawn to the renderer now rather than at the next wait, so its threads start on it.</summary>
    private static unsafe void FlushGl()
    {
        if (!_glFlushTried)
        {
            _glFlushTried = true;
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(GlLibrary, out var h) &&
                System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glFlush", out var fn))
                _glFlush = (delegate* unmanaged<void>)fn;
        }
        if (_glFlush != null) _glFlush();
    }

    private void Draw3D()
    {
        FrameDrawCalls = 0;
        FrameTriangles = 0;
        FrameShadowDrawCalls = 0;
        FrameShadowTriangles = 0;
        if ((Time.frameCount & 31) == 0) ReleaseDestroyedTextures();
        _cameraOrder.Clear();
        // The registry's lists are walked by index: a foreach over IReadOnlyList boxes its enumerator.
        var cameras = RenderRegistry.Cameras;
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].isActiveAndEnabled) _cameraOrder.Add(cameras[i]);
        _cameraOrder.Sort(ByDepth);
        _shadowReady = false;
        PrepareJoined();
        foreach (var cam in _cameraOrder)
        {
            try { DrawCamera(cam); }
            catch (Exception e) { Log.Exception(e, $"Drawing camera '{cam.name}'"); }
        }
    }

    // --- per camera ---------------------------------------------------------------------------------

    private struct DrawItem
    {
        public MeshRenderer Renderer;
        /// <summary>The renderer's mesh or its far copy, whichever the distance picked.</summary>
        public Engine.Mesh Mesh;
        public GpuMesh Gpu;
        /// <summary>
        /// Engine world matrix followed by MirrorZ, in row-vector form. It is transposed just
        /// before it goes to raylib.
        /// </summary>
        public Matrix4x4 World;
        /// <summary>
        /// Squared distance from the camera to the centre of the bounds. Set only for items with a
        /// transparent material, since the opaque list is not sorted.
        /// </summary>
        public float Distance;
    }

    /// <summary>
    /// Both lists are refilled per camera and keep their capacity. A renderer with opaque and
    /// transparent materials is in both.
    /// </summary>
    private readonly List<DrawItem> _opaque = new(2048);
    private readonly List<DrawItem> _transparent = new();

    private void DrawCamera(Camera cam)
    {
        var target = cam.targetTexture;
        var sun = FindSun();
        bool shadows = sun != null && sun.shadows != LightShadows.None && QualitySettings.shadows != ShadowQuality.Disable;
        // The shadow map is made once a frame, around the main camera's view (the one the player watches).
        if (shadows && !_shadowReady) RenderShadowMap(sun!, Camera.main is { isActiveAndEnabled: true } m ? m : cam);

        int w, h;
        if (target != null)
        {
            var gt = GetTarget(target);
            Raylib.BeginTextureMode(gt.Target);
            w = target.width; h = target.height;
        }
        else { w = Raylib.GetScreenWidth(); h = Raylib.GetScreenHeight(); }

        try
        {
            switch (cam.clearFlags)
            {
                case CameraClearFlags.Skybox:
                    Raylib.ClearBackground(ToRl(RenderSettings.skyHorizonColor));
                    Raylib.DrawRectangleGradientV(0, 0, w, h * 3 / 5, ToRl(RenderSettings.skyColor), ToRl(RenderSettings.skyHorizonColor));
                    break;
                case CameraClearFlags.SolidColor:
                    Raylib.ClearBackground(ToRl(cam.backgroundColor));
                    break;
                case CameraClearFlags.Depth:
                    ClearDepthOnly();
                    break;
            }

            var t = cam.transform;
            var pos = t.position;
            var view = new Camera3D
            {
                Position = ToGl(pos),
                Target = ToGl(pos + t.forward),
                Up = ToGl(t.up),
                FovY = cam.fieldOfView,
                Projection = CameraProjection.Perspective,
            };
            Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
            Raylib.BeginMode3D(view);
            try
            {
                var vp = cam.worldToCameraMatrix * ProjectionFor(cam, w, h);
                CollectDraws(cam, vp, pos);
                BeginLitPass(sun, pos, shadows);
                OpaqueDrawCalls = 0;
                if (_batches.Count > 0)
                {
                    UseProgram(Program(instanced: true, textured: false));
                    DrawInstancedBatches();
                    Rlgl.DrawRenderBatchActive();
                }
                UseProgram(Program(instanced: false, textured: false));
                _opaque.Sort(NearestFirst);
                _merged.Sort(NearestFirst);
                foreach (var d in _opaque) DrawItemMesh(d, transparentPass: false);
                DrawMergedItems();
                DrawJoinedItems();
                if (_transparent.Count > 0)
                {
                    _transparent.Sort(FarthestFirst);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Raylib.BeginBlendMode(BlendMode.Alpha);
                    foreach (var d in _transparent) DrawItemMesh(d, transparentPass: true);
                    Raylib.EndBlendMode();
                    Rlgl.EnableDepthMask();
                }
                Rlgl.DisableVertexArray();
                DrawLines(cam, vp, pos);
                DrawParticles(cam);
            }
            finally
            {
                // Leave GL state as it was even when a draw fails, so later cameras and the UI still work.
                Rlgl.EnableDepthMask();
                Raylib.EndBlendMode();
                Raylib.EndMode3D();
            }
        }
        finally
        {
            if (target != null)
            {
                Raylib.EndTextureMode();
                GetTarget(target).Drawn = true;
            }
        }
    }

    private static Matrix4x4 ProjectionFor(Camera cam, int w, int h)
    {
        // Gives a row-vector projection for a camera space with z growing forward, with w equal to
        // that z. Depth runs from -w at the near plane to w at the far plane: z = n gives -n over
        // n, or -1, and z = fa gives 1. FrustumPlanes relies on this range.
        float f = 1f / MathF.Tan(cam.fieldOfView * Mathf.Deg2Rad * 0.5f);
        // A target of zero height would divide by zero, so it counts as square.
        float aspect = h == 0 ? 1f : (float)w / h;
        float n = cam.nearClipPlane, fa = cam.farClipPlane;
        return new Matrix4x4(f / aspect, 0, 0, 0, 0, f, 0, 0, 0, 0, (fa + n) / (fa - n), 1, 0, 0, -2f * fa * n / (fa - n), 0);
    }

    private static Light? FindSun()
    {
        // The first match in registry order wins and further directional lights are ignored. With
        // null the caller draws without shadows and SetFrameUniforms falls back to a fixed light.
        var lights = RenderRegistry.Lights;
        for (int i = 0; i < lights.Count; i++)
            if (lights[i] is var l && l.enabled && l.type == LightType.Directional && l.gameObject.activeInHierarchy) return l;
        return null;
    }

    /// <summary>Copies of one mesh with one material, drawn in one instanced call.</summary>
    private sealed class InstanceBatch
    {
        public GpuMesh Gpu = null!;
        public Engine.Material? Material;
        /// <summary>The mesh's one part with triangles.</summary>
        public int Part;
        public readonly List<DrawItem> Items = new(64);
        /// <summary>
        /// Transposed matrices for the draw call. The array only grows, so entries past the current
        /// item count are leftovers.
        /// </summary>
        public Matrix4x4[] Gl = new Matrix4x4[64];
    }

    /// <summary>Fewer copies than this are drawn one by one (an instanced call has its own set-up cost).</summary>
    internal int InstancingThreshold { get; set; } = 4;
    /// <summary>Draw calls of the last camera's opaque pass (instanced batches count once).</summary>
    internal int OpaqueDrawCalls { get; private set; }

    /// <summary>Mesh draws of the last frame (scene, shadow and instanced batches; the UI not counted), for the benchmark.</summary>
    public int FrameDrawCalls { get; private set; }

    /// <summary>Triangles those draws sent.</summary>
    public long FrameTriangles { get; private set; }

    /// <summary>The part of <see cref="FrameDrawCalls"/> and <see cref="FrameTriangles"/> the shadow pass sent.</summary>
    public int FrameShadowDrawCalls { get; private set; }
    public long FrameShadowTriangles { get; private set; }

    // Keyed by look, not by material object: every renderer starts with a material of its own.
    private readonly Dictionary<(GpuMesh, Engine.Material.LookKey), InstanceBatch> _batchByKey = new();
    /// <summary>
    /// Supplies the grouping key for renderers without a material, so they can be batched with each
    /// other.
    /// </summary>
    private static readonly Engine.Material DefaultLook = new();
    /// <summary>
    /// The batches with items in this pass, while _batchByKey remembers batches between passes so
    /// that their lists and arrays are reused.
    /// </summary>
    private readonly List<InstanceBatch> _batches = new();
    private readonly Vector4[] _planes = new Vector4[6];

    private void CollectDraws(Camera cam, Matrix4x4 vp, Vector3 camPos)
    {
        _opaque.Clear(); _transparent.Clear(); _merged.Clear();
        foreach (var b in _batches) b.Items.Clear();
        _batches.Clear();
        bool cull = cam.useFrustumCulling;
        if (cull) FrustumPlanes(vp, _planes);
        _cullPieces = cull;
        _viewPos = camPos;
        int mask = cam.cullingMask;
        var renderers = RenderRegistry.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.enabled || r is not MeshRenderer mr || mr.mesh == null || mr.mesh.vertexCount == 0) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            if (mr.shadowCastingMode == ShadowCastingMode.ShadowsOnly || mr._joinedStamp == _joinStamp) continue;
            var b = mr.WorldBounds(out var world);
            if (cull && (!InFrustum(b, _planes) || RenderSettings.HiddenByFog(b, camPos))) continue;
            float distance = (b.center - camPos).LengthSquared();
            if (cull && mr.BeyondDrawDistance(distance)) continue;
            var mesh = mr.MeshAt(distance);
            var gpu = Upload(mesh);
            var item = new DrawItem { Renderer = mr, Mesh = mesh, Gpu = gpu, World = world * MirrorZ, Distance = distance };
            var mats = mr.sharedMaterials;
            bool anyTransparent = false, anyOpaque = mats.Length == 0;
            for (int i = 0; i < mats.Length; i++)
            {
                if (mats[i] != null && mats[i].isTransparent) anyTransparent = true; else anyOpaque = true;
            }
            if (anyTransparent) _transparent.Add(item);
            if (!anyOpaque) continue;
            // A renderer mixing kinds draws its opaque parts in the opaque pass and the rest later.
            // A mesh with one part that has triangles (a crate whose glow part is empty) is instanced as a one-part mesh.
            if (!anyTransparent && gpu.Pieces == null && mr.GetType() == typeof(MeshRenderer) && OnlyDrawnPart(gpu) is int only)
            {
                var mat = mr.MaterialFor(only);
                if (mat == null || !mat.doubleSided)
                {
                    var key = (gpu, (mat ?? DefaultLook).look);
                    if (!_batchByKey.TryGetValue(key, out var batch))
                    {
                        batch = new InstanceBatch { Gpu = gpu, Material = mat, Part = only };
                        _batchByKey[key] = batch;
                    }
                    if (batch.Items.Count == 0) _batches.Add(batch);
                    batch.Items.Add(item);
                    continue;
                }
            }
            if (!anyTransparent && CanMerge(mr, mesh)) _merged.Add(item);
            else _opaque.Add(item);
        }
        CollectJoined(mask, cull, camPos);
        // Small groups are not worth an instanced call.
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var batch = _batches[i];
            if (batch.Items.Count >= InstancingThreshold) continue;
            foreach (var it in batch.Items) _opaque.Add(it);
            batch.Items.Clear();
            _batches.RemoveAt(i);
        }
        if (_batchByKey.Count > 4096) _batchByKey.Clear(); // meshes and materials come and go: forget old groups now and then
    }

    private unsafe void DrawInstancedBatches()
    {
        foreach (var batch in _batches)
        {
            int n = batch.Items.Count;
            if (batch.Gl.Length < n) batch.Gl = new Matrix4x4[Math.Max(n, batch.Gl.Length * 2)];
            for (int i = 0; i < n; i++) batch.Gl[i] = Matrix4x4.Transpose(batch.Items[i].World);
            ApplyMaterial(batch.Material);
            var part = batch.Gpu.Parts[batch.Part];
            Raylib.DrawMeshInstanced(part, _material, batch.Gl, n);
            OpaqueDrawCalls++;
            FrameDrawCalls++;
            FrameTriangles += part.TriangleCount * n;
        }
    }

    /// <summary>The number of the only part with triangles; null when there are none or several.</summary>
    private static int? OnlyDrawnPart(GpuMesh gpu)
    {
        int found = -1;
        for (int i = 0; i < gpu.Parts.Length; i++)
        {
            if (gpu.Parts[i].VertexCount == 0) continue;
            if (found >= 0) return null;
            found = i;
        }
        return found >= 0 ? found : null;
    }

    /// <summary>The six planes of the view volume (inside: dot(plane, (p, 1)) >= 0) from a row-vector view-projection.</summary>
    private static void FrustumPlanes(Matrix4x4 m, Vector4[] planes)
    {
        // The columns of the matrix. For a row vector, clip x is the dot product of the point with
        // c1 and w that with c4, so -w <= x becomes dot(c4 + c1, p) >= 0, and likewise for the
        // other five limits.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        // The planes are not normalised. InFrustum looks only at signs, and HiddenByFog is given
        // the camera position instead.
        planes[0] = c4 + c1; planes[1] = c4 - c1;
        planes[2] = c4 + c2; planes[3] = c4 - c2;
        planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>False when the box lies wholly outside one plane: six dot products instead of eight projected corners.</summary>
    private static bool InFrustum(Bounds b, Vector4[] planes)
    {
        var c = b.center; var e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            // s is the centre's signed distance and r the box's furthest reach towards the inside,
            // both scaled by the plane's length. For plane (1, 0, 0, 5) and centre x = -8, s is
            // -3: an extent of 2 gives -1 and the box is out, an extent of 4 gives 1 and it stays.
            // A box outside near a corner of the view, but not wholly behind one plane, is kept.
            float s = p.X * c.X + p.Y * c.Y + p.Z * c.Z + p.W;
            float r = e.X * MathF.Abs(p.X) + e.Y * MathF.Abs(p.Y) + e.Z * MathF.Abs(p.Z);
            if (s + r < 0) return false;
        }
        return true;
    }

    /// <summary>True unless every corner of the box is beyond the same clip plane of <paramref name="m"/>.</summary>
    private static bool InClip(Bounds b, Matrix4x4 m)
    {
        var mn = b.min; var mx = b.max;
        // Starts with all six plane bits set and keeps those that every corner so far shares.
        // Corners with 2 and 10 (2 and 8) leave 2, so both are past the right side. Once no bit is
        // left the box may be visible, and the loop stops early.
        int outMask = 0x3F;
        for (int i = 0; i < 8; i++)
        {
            var p = new Vector3((i & 1) == 0 ? mn.X : mx.X, (i & 2) == 0 ? mn.Y : mx.Y, (i & 4) == 0 ? mn.Z : mx.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), m);
            int o = 0;
            if (c.X < -c.W) o |= 1;
            if (c.X > c.W) o |= 2;
            if (c.Y < -c.W) o |= 4;
            if (c.Y > c.W) o |= 8;
            if (c.Z < -c.W) o |= 16;
            if (c.Z > c.W) o |= 32;
            outMask &= o;
            if (outMask == 0) return true;
        }
        return outMask == 0;
    }

    /// <summary>
    /// The last material values sent to the current shader, compared in ApplyMaterial. They are
    /// true only for that shader, so a program switch must reset them.
    /// </summary>
    private Vector3 _lastEmission;
    private int _lastUnlit;
    private Vector4 _lastUv;
    private int _lastBend;

    private unsafe void DrawItemMesh(in DrawItem d, bool transparentPass)
    {
        var mr = d.Renderer;
        var gl = Matrix4x4.Transpose(d.World);
        var pieces = d.Gpu.Pieces;
        for (int part = 0; part < d.Gpu.Parts.Length; part++)
        {
            // A cut mesh has only blanks in Parts, so the blank test applies only to uncut ones.
            if (pieces == null && d.Gpu.Parts[part].VertexCount == 0) continue;
            var mat = mr.MaterialFor(part);
            bool isTransparent = mat != null && mat.isTransparent;
            // A renderer in both lists comes here twice, and this test draws each of its parts in
            // just one of the passes.
            if (isTransparent != transparentPass) continue;
            ApplyMaterial(mat);
            bool two = mat?.doubleSided ?? false;
            // Quads waiting in rlgl's batch are flushed first, or they would be drawn later with
            // face culling already off.
            if (two) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
            if (pieces == null) DrawPart(d.Gpu.Parts[part], gl, transparentPass);
            else
            {
                // The pieces are culled like renderers: out of view or lost in the fog, they are skipped.
                var world = d.World * MirrorZ;
                // Pieces and their bounds share indices: first the part, then the slot
                // UploadPieces gave them.
                var list = pieces[part]; var bounds = d.Gpu.PieceBounds![part];
                for (int i = 0; i < list.Length; i++)
                {
                    if (_cullPieces)
                    {
                        // The piece's bounds are in mesh space. The world matrix used here has had
                        // its mirror cancelled by a second MirrorZ, so the box ends up in the
                        // engine space of _planes and _viewPos.
                        var b = bounds[i].Transformed(world);
                        if (!InFrustum(b, _planes) || RenderSettings.HiddenByFog(b, _viewPos)) continue;
                    }
                    DrawPart(list[i], gl, transparentPass);
                }
            }
            if (two) Rlgl.EnableBackfaceCulling();
        }
    }

    /// <summary>
    /// Written by CollectDraws for the current camera, so DrawItemMesh depends on that having run
    /// for the same camera.
    /// </summary>
    private bool _cullPieces;
    private Vector3 _viewPos;

    private Matrix4x4 _viewProj;
    private Raylib_cs.Color _boundTint;
    private bool _tintSet;

    /// <summary>One lit draw with the program in use: its texture and tint, the model matrix and the product with
    /// the pass's view and projection, the vertex array, the draw. Raylib's own mesh draw also sets the view,
    /// projection and normal matrices and switches the program on and off around every draw, each of which
    /// costs a software renderer a state check.</summary>
    private unsafe void DrawPart(Raylib_cs.Mesh mesh, Matrix4x4 gl, bool transparentPass)
    {
        var shader = _lit;
        Rlgl.EnableShader(shader.Id);
        var map = _material.Maps[(int)MaterialMapIndex.Albedo];
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(map.Texture.Id);
        int lc = shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        if (lc >= 0 && !(_tintSet && map.Color.R == _boundTint.R && map.Color.G == _boundTint.G && map.Color.B == _boundTint.B && map.Color.A == _boundTint.A))
        {
            var tint = new Vector4(map.Color.R / 255f, map.Color.G / 255f, map.Color.B / 255f, map.Color.A / 255f);
            Rlgl.SetUniform(lc, &tint, (int)ShaderUniformDataType.Vec4, 1);
            _boundTint = map.Color; _tintSet = true;
        }
        int lm = shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        if (lm >= 0) Rlgl.SetUniformMatrix(lm, gl);
        // gl is the column-vector form; the product is taken in row-vector form.
        Rlgl.SetUniformMatrix(shader.Locs[(int)ShaderLocationIndex.MatrixMvp], Matrix4x4.Transpose(Matrix4x4.Transpose(gl) * _viewProj));
        if (!Rlgl.EnableVertexArray(mesh.VaoId)) { Raylib.DrawMesh(mesh, _material, gl); _tintSet = false; }
        else Rlgl.DrawVertexArray(0, mesh.VertexCount);
        if (!transparentPass) OpaqueDrawCalls++;
        FrameDrawCalls++;
        FrameTriangles += mesh.TriangleCount;
    }

    /// <summary>The per-material uniforms and texture of the program in use, set only when they change.</summary>
    private unsafe void ApplyMaterial(Engine.Material? mat)
    {
        // The instanced half of the choice follows the program in use, and only the textured half
        // comes from the material. A null material gives the untextured program.
        var want = Program(_instancedActive, textured: mat?.mainTexture != null);
        // Goes first because a switch replaces _lit, the locations and _material and resets the
        // last-sent values, all of which are used below.
        if (!ReferenceEquals(want, _current)) UseProgram(want);
        var tint = mat?.color ?? EColor.white;
        var em = mat?.emission ?? EColor.black;
        var emv = new Vector3(em.r, em.g, em.b);
        if (emv != _lastEmission) { SetVec3(_locEmission, emv); _lastEmission = emv; }
        int unlit = mat?.shader == ShaderKind.Unlit ? 1 : 0;
        if (unlit != _lastUnlit) { Raylib.SetShaderValue(_lit, _locUnlit, unlit, ShaderUniformDataType.Int); _lastUnlit = unlit; }
        int bend = mat?.bendWithRoad == true ? 1 : 0;
        if (bend != _lastBend) { Raylib.SetShaderValue(_lit, _locBendOn, bend, ShaderUniformDataType.Int); _lastBend = bend; }
        var tex = mat?.mainTexture;
        // Scale in xy and offset in zw, as the vertex shaders read them. Without a texture the
        // coordinates are not used for colour, so a constant zero avoids needless updates.
        var uv = tex != null ? new Vector4(mat!.mainTextureScale, mat.mainTextureOffset.X, mat.mainTextureOffset.Y) : new Vector4(0, 0, 0, 0);
        if (uv != _lastUv) { SetVec4(_locUvTransform, uv); _lastUv = uv; }
        // Maps is a pointer shared with the program's own material, so the write outlasts this
        // struct copy. It is set on each call, and with no texture it goes back to white, so no
        // earlier texture lingers.
        _material.Maps[(int)MaterialMapIndex.Albedo].Texture = tex != null ? GetGpuTexture(tex) : _whiteTexture;
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(tint);
    }

    /// <summary>
    /// Clamps and then truncates: 0.5 becomes 127, and values above 1 become 255.
    /// </summary>
    private static Raylib_cs.Color ToRl(EColor c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    private static string GlLibrary =>
        OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";

    /// <summary>
    /// Entry point of the system's glClear, looked up once on the first depth-only clear. It stays
    /// null when the lookup fails.
    /// </summary>
    private static unsafe delegate* unmanaged<uint, void> _glClear;
    private static bool _glClearTried;

    /// <summary>Clears depth but keeps colour, so an overlay camera draws over what earlier cameras drew.</summary>
    private static unsafe void ClearDepthOnly()
    {
        Rlgl.DrawRenderBatchActive();
        if (!_glClearTried)
        {
            _glClearTried = true;
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(GlLibrary, out var h) &&
                System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glClear", out var fn))
                _glClear = (delegate* unmanaged<uint, void>)fn;
            else Log.Warning("Depth-only clear is not available; overlay cameras clear the whole picture.");
        }
        const uint GL_DEPTH_BUFFER_BIT = 0x00000100;
        if (_glClear != null) _glClear(GL_DEPTH_BUFFER_BIT);
        else Rlgl.ClearScreenBuffers();
    }

    // --- for measurements ---------------------------------------------------------------------------

    /// <summary>The GPU parts of a mesh and the lit material, so a benchmark can draw the same data directly.</summary>
    internal (Raylib_cs.Mesh[] parts, Raylib_cs.Material material) GpuDataFor(Engine.Mesh mesh) => (Upload(mesh).Parts, _material);

    /// <summary>Sets the lit shader's light, fog and camera uniforms the way a camera pass does.</summary>
    internal void PrepareLitShader(Camera cam) => SetFrameUniforms(FindSun(), cam.transform.position, shadows: false);
}
