/*
 * Renders scene depth from the sun's direction into a depth texture that is kept between frames.
 * DrawCamera calls RenderShadowMap while _shadowReady is false, and Draw3D clears that flag each
 * frame, so one successful pass serves all the frame's cameras. BeginShadowMap makes or reuses the
 * texture, fits the light's box, stores it in _lightVP and binds the target; the caster loop and
 * DrawJoinedDepth then draw, and EndShadowMap restores the target and sets the flag. If
 * BeginShadowMap returns false nothing was bound, so EndShadowMap must not follow.
 */
using Raylib_cs;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// The shadow pass: the shadow map and every caster's depth drawn into it from the sun's view.
/// </summary>
public sealed partial class RaylibBackend
{
    // --- shadows ------------------------------------------------------------------------------------

    private uint _shadowFbo, _shadowDepthTex;
    /// <summary>
    /// Side of the current map in texels; set only once the framebuffer is complete, and zero after
    /// a release.
    /// </summary>
    private int _shadowSize;
    private bool _shadowReady;
    /// <summary>
    /// World to light clip space in row-vector form. It expects the GL frame, so positions must
    /// have z mirrored before they are tested against it.
    /// </summary>
    private Matrix4x4 _lightVP;

    /// <summary>
    /// On return, either _shadowFbo is a complete framebuffer of the asked size or it is zero;
    /// callers test only that handle. A change of size releases the old map first.
    /// </summary>
    private void EnsureShadowMap(int size)
    {
        if (_shadowFbo != 0 && _shadowSize == size) return;
        ReleaseShadowMap();
        _shadowFbo = Rlgl.LoadFramebuffer();
        if (_shadowFbo == 0) return;
        Rlgl.EnableFramebuffer(_shadowFbo);
        _shadowDepthTex = Rlgl.LoadTextureDepth(size, size, false);
        if (!CompareOnLookup(_shadowDepthTex))
        {
            Log.Warning("Shadow map lookups cannot compare depths here; drawing without shadows.");
            Rlgl.DisableFramebuffer();
            ReleaseShadowMap();
            return;
        }
        Rlgl.FramebufferAttach(_shadowFbo, _shadowDepthTex, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        bool ok = Rlgl.FramebufferComplete(_shadowFbo);
        Rlgl.DisableFramebuffer();
        if (!ok)
        {
            Log.Warning("Shadow map could not be made; drawing without shadows.");
            ReleaseShadowMap();
            return;
        }
        _shadowSize = size;
    }

    private static unsafe delegate* unmanaged<uint, uint, int, void> _glTexParameteri;
    /// <summary>
    /// Set before the lookup, so a failed load is not tried again; the pointer then stays null and
    /// CompareOnLookup returns false.
    /// </summary>
    private static bool _glTexParameteriTried;

    /// <summary>Makes lookups of a depth texture compare with the given depth and filter the four results, so one
    /// lookup gives a soft shadow edge over 2x2 texels.</summary>
    private static unsafe bool CompareOnLookup(uint tex)
    {
        if (!_glTexParameteriTried)
        {
            _glTexParameteriTried = true;
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(GlLibrary, out var h) &&
                System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glTexParameteri", out var fn))
                _glTexParameteri = (delegate* unmanaged<uint, uint, int, void>)fn;
        }
        if (_glTexParameteri == null || tex == 0) return false;
        const uint Texture2D = 0x0DE1, MinFilter = 0x2801, MagFilter = 0x2800, CompareMode = 0x884C, CompareFunc = 0x884D;
        const int Linear = 0x2601, CompareRefToTexture = 0x884E, LessOrEqual = 0x0203;
        // glTexParameteri acts on whatever texture is bound to the active slot, so the slot and
        // texture are set first.
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(tex);
        _glTexParameteri(Texture2D, MinFilter, Linear);
        _glTexParameteri(Texture2D, MagFilter, Linear);
        _glTexParameteri(Texture2D, CompareMode, CompareRefToTexture);
        _glTexParameteri(Texture2D, CompareFunc, LessOrEqual);
        Rlgl.DisableTexture();
        return true;
    }

    /// <summary>
    /// Zeroing the handles makes a repeated call harmless, and lets this clean up after a
    /// half-finished EnsureShadowMap.
    /// </summary>
    private void ReleaseShadowMap()
    {
        if (_shadowDepthTex != 0) Rlgl.UnloadTexture(_shadowDepthTex);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        _shadowFbo = 0; _shadowDepthTex = 0; _shadowSize = 0;
    }

    /// <summary>Draws every shadow caster's depth from the sun's view into the shadow map, around the camera's view.</summary>
    private void RenderShadowMap(Light sun, Camera cam)
    {
        var ct = cam.transform;
        if (!BeginShadowMap(ToGl(sun.transform.forward), ct.position, ct.forward)) return;
        var lightClip = _lightVP;
        Span<Vector4> view = stackalloc Vector4[6];
        ShadowCasters.ViewPlanes(cam, view);
        var sunForward = sun.transform.forward;
        var renderers = RenderRegistry.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.enabled || r is not MeshRenderer mr || mr.mesh == null || mr.mesh.vertexCount == 0) continue;
            // Renderers carrying the current join stamp are left to DrawJoinedDepth; drawing them
            // here too would send their depth twice.
            if (mr.shadowCastingMode == ShadowCastingMode.Off || mr._joinedShadowStamp == _joinStamp) continue;
            if (AllTransparent(mr.sharedMaterials)) continue;
            var world = r.transform.localToWorldMatrix;
            var worldBounds = mr.mesh.bounds.Transformed(world);
            // A shadow that cannot fall inside the view is not drawn, even inside the shadow map's box.
            if (cam.useFrustumCulling && !ShadowCasters.CastsIntoView(worldBounds, sunForward, view)) continue;
            // Two frames are in use from here: the view test takes engine-frame bounds with world,
            // while the light box test takes mirrored bounds with glWorld.
            var glWorld = world * MirrorZ;
            var glBounds = mr.mesh.bounds.Transformed(glWorld);
            if (!InClip(glBounds, lightClip)) continue;
            // Squared distance from the camera, not from the sun, the same measure CollectDraws
            // passes to BeyondDrawDistance and MeshAt.
            float distance = (worldBounds.center - ct.position).LengthSquared();
            if (cam.useFrustumCulling && mr.BeyondDrawDistance(distance)) continue;
            var mesh = mr.MeshAt(distance);
            var gpu = Upload(mesh);
            var m = Matrix4x4.Transpose(glWorld);
            if (gpu.Pieces == null && MultiPart(gpu))
            {
                // Upload blanks Depth when the mesh's version changes, so an empty one here means
                // it must be built from the current triangles.
                if (gpu.Depth.VertexCount == 0) gpu.Depth = UploadPositions(mesh);
                bool two = AnyDoubleSided(mr);
                // Culling is GL state, so anything still batched is flushed before it changes. One
                // double-sided material switches culling off for the whole combined mesh.
                if (two) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
                DrawDepth(gpu.Depth, m);
                if (two) Rlgl.EnableBackfaceCulling();
            }
            else
                for (int p = 0; p < gpu.Parts.Length; p++)
                {
                    var part = gpu.Parts[p];
                    if (part.VertexCount == 0) continue;
                    bool two = mr.MaterialFor(p)?.doubleSided == true;
                    if (two) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
                    DrawDepth(part, m);
                    if (two) Rlgl.EnableBackfaceCulling();
                }
            if (gpu.Pieces != null)
                for (int p = 0; p < gpu.Pieces.Length; p++)
                {
                    var list = gpu.Pieces[p]; var bounds = gpu.PieceBounds![p];
                    bool two = mr.MaterialFor(p)?.doubleSided == true;
                    if (two) { Rlgl.DrawRenderBatchActive(); Rlgl.DisableBackfaceCulling(); }
                    for (int i = 0; i < list.Length; i++)
                    {
                        if (cam.useFrustumCulling && !ShadowCasters.CastsIntoView(bounds[i].Transformed(world), sunForward, view)) continue;
                        if (InClip(bounds[i].Transformed(glWorld), lightClip)) DrawDepth(list[i], m);
                    }
                    if (two) Rlgl.EnableBackfaceCulling();
                }
        }
        DrawJoinedDepth(cam, sunForward, view);
        EndShadowMap();
    }

    /// <summary>Starts drawing depth into the shadow map: a box from the sun's direction (GL frame) around what a
    /// viewer at <paramref name="viewPos"/> looking along <paramref name="viewForward"/> (engine frame) sees.
    /// False when there is no shadow map or no direction.</summary>
    private bool BeginShadowMap(Vector3 sunDirGl, Vector3 viewPos, Vector3 viewForward)
    {
        EnsureShadowMap(Math.Clamp(QualitySettings.shadowResolution, 256, 4096));
        if (_shadowFbo == 0) return false;
        float dist = Math.Max(5f, QualitySettings.shadowDistance);
        // Centre the box on what the camera looks at, snapped to shadow texels so edges do not crawl.
        var focus = ToGl(viewPos + viewForward * dist * 0.45f);
        var dir = sunDirGl;
        // A zero-length direction cannot be normalized; leaving here, before the target is bound,
        // keeps GL state untouched.
        if (dir.LengthSquared() < 1e-6f) return false;
        dir = Vector3.Normalize(dir);
        // Looking almost straight along Y, a Y up vector would be nearly parallel to the view
        // direction and leave the sideways axis undefined, so Z is used.
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // With a shadowDistance of 50 the focus lies 22.5 ahead of the viewer, and the box is 60
        // wide (half is 30) and 200 deep.
        float half = dist * 0.6f, depth = dist * 4f;
        // Built at the origin so it only rotates: the texel grid then stays fixed in the world
        // while the viewer moves.
        var viewAtOrigin = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var fl = Vector3.Transform(focus, viewAtOrigin);
        float texel = 2f * half / _shadowSize;
        // For a 60-wide box at 2048 texels, a texel is about 0.0293; an X of 1.00 is 34.13 texels,
        // which floors to 34 and becomes about 0.996.
        fl.X = MathF.Floor(fl.X / texel) * texel; fl.Y = MathF.Floor(fl.Y / texel) * texel;
        Matrix4x4.Invert(viewAtOrigin, out var inv);
        var snapped = Vector3.Transform(fl, inv);
        var eye = snapped - dir * depth * 0.5f;
        var view = Matrix4x4.CreateLookAt(eye, snapped, up);
        // Orthographic, row-vector form. View z of 0 maps to -1 and -depth maps to +1; the eye
        // sits half the depth back, so the focus lands at 0.
        var proj = new Matrix4x4(1f / half, 0, 0, 0, 0, 1f / half, 0, 0, 0, 0, -2f / depth, 0, 0, 0, -1f, 1);
        _lightVP = view * proj;

        var rt = new RenderTexture2D { Id = _shadowFbo };
        rt.Texture.Width = _shadowSize; rt.Texture.Height = _shadowSize;
        rt.Depth.Id = _shadowDepthTex; rt.Depth.Width = _shadowSize; rt.Depth.Height = _shadowSize;
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        // Flushes before the matrices change; the two calls below then replace the 2D projection
        // and view that BeginTextureMode set up.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        // Back faces are hidden behind the front ones from the sun's side of a closed shape, so they are not
        // drawn; parts with double-sided materials (thin plates, fins) are drawn from both sides.
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private void EndShadowMap()
    {
        // Flushes while the shadow framebuffer is still bound, so pending draws do not land in the
        // next target.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        _shadowReady = true;
    }

    private static bool AnyDoubleSided(MeshRenderer mr)
    {
        var mats = mr.sharedMaterials;
        for (int i = 0; i < mats.Length; i++) if (mats[i] != null && mats[i].doubleSided) return true;
        return false;
    }

    /// <summary>
    /// Counts only parts with vertices, so a mesh with one filled part and several blanks is drawn
    /// directly, without a second, positions-only copy.
    /// </summary>
    private static bool MultiPart(GpuMesh gpu)
    {
        int n = 0;
        foreach (var p in gpu.Parts) if (p.VertexCount > 0) n++;
        return n > 1;
    }

    /// <summary>All of a mesh's triangles, every part, as plain positions (wound as the lit parts are).</summary>
    private static unsafe Raylib_cs.Mesh UploadPositions(Engine.Mesh mesh)
    {
        var tris = mesh.triangles; var verts = mesh.vertices;
        int count = 0;
        // Must round exactly as the fill loop below does, because it sizes the buffer: a part with
        // 7 indices counts as 6 in both.
        for (int s = 0; s < mesh.subMeshCount; s++) { var (_, c) = mesh.GetSubMesh(s); count += c - c % 3; }
        var rl = new Raylib_cs.Mesh(count, count / 3);
        rl.AllocVertices();
        var pv = rl.VerticesAs<float>();
        int at = 0;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, c) = mesh.GetSubMesh(s);
            c -= c % 3;
            for (int i = 0; i < c; i++)
            {
                int corner = i % 3;
                // Swaps the last two corners of each triangle: i of 0, 1, 2 reads indices 0, 2, 1.
                // This turns the engine's clockwise fronts into GL's counter-clockwise ones, which
                // back-face culling relies on.
                var v = verts[tris[start + (corner == 0 ? i : corner == 1 ? i + 1 : i - 1)]];
                pv[at * 3] = v.X; pv[at * 3 + 1] = v.Y; pv[at * 3 + 2] = v.Z;
                at++;
            }
        }
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    /// <summary>
    /// An empty list or a null entry counts as opaque, matching CollectDraws, so such a renderer
    /// still casts a shadow.
    /// </summary>
    private static bool AllTransparent(Engine.Material[] mats)
    {
        if (mats.Length == 0) return false;
        for (int i = 0; i < mats.Length; i++) if (mats[i] == null || !mats[i].isTransparent) return false;
        return true;
    }

    /// <summary>
    /// Expects the transposed, column-vector matrix. Each draw is added to the frame totals as well
    /// as the shadow counts, since the latter are a share of the former.
    /// </summary>
    private void DrawDepth(Raylib_cs.Mesh mesh, Matrix4x4 m)
    {
        Raylib.DrawMesh(mesh, _depthMaterial, m);
        FrameDrawCalls++;
        FrameTriangles += mesh.TriangleCount;
        FrameShadowDrawCalls++;
        FrameShadowTriangles += mesh.TriangleCount;
    }
}
