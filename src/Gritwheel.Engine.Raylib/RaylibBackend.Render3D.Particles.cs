/*
 * Draws particles and lines as camera-facing quads through Rlgl's immediate batch, with depth
 * writes and backface culling off while they draw. DrawParticles makes two passes over the
 * particle systems, alpha-blended then additive, and turns each live particle into one quad.
 * DrawLines first gathers the line renderers this camera can see with their distinct materials,
 * then issues one batch per material. Both convert engine positions with ToGl just before emitting
 * vertices, flush the batch around state changes, and turn culling and depth writes back on at the
 * end.
 */
using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// Particles and lines: blended quads drawn after a camera's transparent pass.
/// </summary>
public sealed partial class RaylibBackend
{
    // --- particles ----------------------------------------------------------------------------------

    private void DrawParticles(Camera cam)
    {
        var systems = ParticleSimulation.Systems;
        if (systems.Count == 0) return;
        var ct = cam.transform;
        var right = ToGl(ct.right); var up = ToGl(ct.up);
        var camPos = ct.position;
        // Flushes what is already queued, so those draws keep the depth and culling state they
        // were issued under.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Alpha systems go first and additive ones second, so the blend mode changes at most once
        // per pass rather than per system.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool begun = false;
            for (int si = 0; si < systems.Count; si++)
            {
                var ps = systems[si];
                if (ps.particleCount == 0 || !ps.renderer.enabled || (ps.renderer.blendMode == ParticleBlendMode.Additive) != additive) continue;
                // The layer number is a bit position in the camera's mask: layer 5 is drawn only
                // if bit 32 is set.
                if ((cam.cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
                if (!begun)
                {
                    // Begun only when a system passes the filters, so an empty pass costs no state
                    // change; begun also pairs this with the EndBlendMode below.
                    Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
                    begun = true;
                }
                var l2w = ps.transform.localToWorldMatrix;
                Rlgl.SetTexture(ps.renderer.soft ? _dotTexture.Id : _whiteTexture.Id);
                Rlgl.Begin(DrawMode.Quads);
                foreach (ref readonly var p in ps.Particles)
                {
                    ps.Evaluate(p, l2w, out var wpos, out float size, out var col);
                    if (size <= 0 || col.a <= 0) continue;
                    var c = ToGl(wpos);
                    float hs = size * 0.5f;
                    var r = right * hs; var u = up * hs;
                    if (ps.renderer.velocityScale > 0 && p.velocity.LengthSquared() > 1e-4f)
                    {
                        // Stretched along the motion on screen: the long side follows the velocity.
                        var vel = ToGl(ps.main.simulationSpace == ParticleSystemSimulationSpace.Local ? Vector3.TransformNormal(p.velocity, l2w) : p.velocity);
                        // The quad's width runs across both the motion and the line of sight, so
                        // the stretched quad still faces the camera.
                        var toCam = Vector3.Normalize(ToGl(camPos) - c);
                        var side = Vector3.Cross(vel, toCam);
                        if (side.LengthSquared() > 1e-8f)
                        {
                            // Half the length is half the scaled velocity plus the half size. At
                            // speed 4, velocityScale 0.1 and size 0.2 that is 0.2 + 0.1 = 0.3, so
                            // the quad is 0.6 long and still 0.2 wide. Motion straight at the
                            // camera gives no usable side and keeps the plain square.
                            u = vel * ps.renderer.velocityScale * 0.5f + Vector3.Normalize(vel) * hs;
                            r = Vector3.Normalize(side) * hs;
                        }
                    }
                    Rlgl.Color4ub((byte)(Math.Clamp(col.r, 0, 1) * 255), (byte)(Math.Clamp(col.g, 0, 1) * 255), (byte)(Math.Clamp(col.b, 0, 1) * 255), (byte)(Math.Clamp(col.a, 0, 1) * 255));
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // The quads must be flushed while the pass's blend mode still applies.
            if (begun) { Rlgl.DrawRenderBatchActive(); Raylib.EndBlendMode(); }
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Lines and trails: one batch of quads per material, blended, after the transparent pass.
    private readonly List<Engine.Material> _lineMaterials = new(8);
    private readonly List<LineRenderer> _lines = new(64);
    /// <summary>
    /// Scratch arrays with four entries per quad, so 256 hold 64 quads. They are passed by ref,
    /// which lets BuildQuads replace them.
    /// </summary>
    private Vector3[] _lineCorners = new Vector3[256];
    private EColor[] _lineColors = new EColor[256];

    /// <summary>How many line batches the last camera drew (one per material in view).</summary>
    internal int LineBatches { get; private set; }

    private void DrawLines(Camera cam, Matrix4x4 vp, Vector3 camPos)
    {
        // Reset before the early return, so a camera with no lines in view reports zero.
        LineBatches = 0;
        _lines.Clear(); _lineMaterials.Clear();
        var renderers = RenderRegistry.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (r is not LineRenderer lr || !r.enabled || lr.RibbonCount < 2) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            if (cam.useFrustumCulling && !InClip(lr.bounds, vp)) continue;
            _lines.Add(lr);
            var m = lr.sharedMaterial;
            if (!_lineMaterials.Contains(m)) _lineMaterials.Add(m);
        }
        if (_lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var m in _lineMaterials)
        {
            // Here emission only selects the blend: an unlit material with emission (0.2, 0, 0) is
            // additive, while a lit one with the same emission is alpha-blended.
            bool additive = m.shader == ShaderKind.Unlit && m.emission.r + m.emission.g + m.emission.b > 0;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            var tex = m.mainTexture;
            // Untextured materials sample the white texture, leaving corner colour times tint
            // unchanged.
            Rlgl.SetTexture(tex != null ? GetGpuTexture(tex).Id : _whiteTexture.Id);
            var tint = m.color;
            Rlgl.Begin(DrawMode.Quads);
            foreach (var lr in _lines)
            {
                if (!ReferenceEquals(lr.sharedMaterial, m)) continue;
                int quads = lr.BuildQuads(camPos, ref _lineCorners, ref _lineColors);
                for (int q = 0; q < quads; q++)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        var c = _lineColors[q * 4 + k];
                        var p = ToGl(_lineCorners[q * 4 + k]);
                        Rlgl.Color4ub(B(c.r * tint.r), B(c.g * tint.g), B(c.b * tint.b), B(c.a * tint.a));
                        // Corners 0 to 3 get (0,0), (0,1), (1,1), (1,0), the same winding around
                        // the texture as the particle quads.
                        Rlgl.TexCoord2f(k < 2 ? 0 : 1, k == 0 || k == 3 ? 0 : 1);
                        Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    }
                }
            }
            Rlgl.End();
            // Flushed per material, before the texture and blend mode it relies on are reset.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            LineBatches++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }
}
