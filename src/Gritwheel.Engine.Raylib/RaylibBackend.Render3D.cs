using System.Runtime.InteropServices;
using Gritwheel.Engine;
using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// The 3D pass: every enabled camera in depth order draws the renderers its mask allows with one lit
/// shader (directional light, ambient, linear fog). The engine's frame is left-handed (+z forward); GL's
/// is right-handed, so world z is mirrored on the way in. The mirror keeps the on-screen winding, so the
/// engine's clockwise front faces are reversed at upload to become GL's counter-clockwise ones.
/// </summary>
public sealed partial class RaylibBackend
{
    private Shader _lit;
    private int _locLightDir, _locLightColor, _locAmbient, _locFogColor, _locFogRange, _locCameraPos, _locEmission, _locUnlit;
    private Raylib_cs.Material _material;
    private readonly List<Camera> _cameraOrder = new();
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);

    private const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main() {
            fragPos = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string LitFs = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec4 ambient;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform vec3 cameraPos;
        uniform vec3 emission;
        uniform int unlit;
        out vec4 finalColor;
        void main() {
            vec4 base = fragColor * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 lit = base.rgb;
            if (unlit == 0) {
                float diff = max(dot(n, -lightDir), 0.0);
                float rim = pow(1.0 - max(dot(n, normalize(cameraPos - fragPos)), 0.0), 3.0) * 0.15;
                lit = base.rgb * (ambient.rgb + lightColor * diff) + rim * lightColor;
            }
            lit += emission;
            float d = length(cameraPos - fragPos);
            float f = fogRange.y > fogRange.x ? clamp((d - fogRange.x) / (fogRange.y - fogRange.x), 0.0, 1.0) : 0.0;
            finalColor = vec4(mix(lit, fogColor.rgb, f * fogColor.a), base.a);
        }
        """;

    private sealed class GpuMesh
    {
        public Raylib_cs.Mesh Mesh;
        public int Version;
    }

    private readonly List<GpuMesh> _uploaded = new();

    private void InitRendering()
    {
        _lit = Raylib.LoadShaderFromMemory(LitVs, LitFs);
        _locLightDir = Raylib.GetShaderLocation(_lit, "lightDir");
        _locLightColor = Raylib.GetShaderLocation(_lit, "lightColor");
        _locAmbient = Raylib.GetShaderLocation(_lit, "ambient");
        _locFogColor = Raylib.GetShaderLocation(_lit, "fogColor");
        _locFogRange = Raylib.GetShaderLocation(_lit, "fogRange");
        _locCameraPos = Raylib.GetShaderLocation(_lit, "cameraPos");
        _locEmission = Raylib.GetShaderLocation(_lit, "emission");
        _locUnlit = Raylib.GetShaderLocation(_lit, "unlit");
        _material = Raylib.LoadMaterialDefault();
        _material.Shader = _lit;
    }

    private void ReleaseRendering()
    {
        foreach (var g in _uploaded) Raylib.UnloadMesh(g.Mesh);
        _uploaded.Clear();
        ReleaseTextures();
        Raylib.UnloadShader(_lit);
    }

    private static System.Numerics.Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void Draw3D()
    {
        _cameraOrder.Clear();
        foreach (var c in RenderRegistry.Cameras) if (c.isActiveAndEnabled) _cameraOrder.Add(c);
        _cameraOrder.Sort((a, b) => a.depth.CompareTo(b.depth));
        foreach (var cam in _cameraOrder) DrawCamera(cam);
    }

    private void DrawCamera(Camera cam)
    {
        var bg = cam.backgroundColor;
        if (cam.clearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox) Raylib.ClearBackground(ToRl(bg));
        else if (cam.clearFlags == CameraClearFlags.Depth) Rlgl.ClearScreenBuffers();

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

        Light? sun = null;
        foreach (var l in RenderRegistry.Lights) if (l.enabled && l.type == LightType.Directional) { sun = l; break; }
        var lightDir = sun != null ? ToGl(sun.transform.forward) : ToGl(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)));
        var lc = sun != null ? sun.color * sun.intensity : new EColor(1, 1, 1);
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, new System.Numerics.Vector3(lc.r, lc.g, lc.b));
        var amb = RenderSettings.ambientLight;
        SetVec4(_locAmbient, new Vector4(amb.r, amb.g, amb.b, amb.a));
        var fc = RenderSettings.fogColor;
        SetVec4(_locFogColor, new Vector4(fc.r, fc.g, fc.b, RenderSettings.fog ? 1f : 0f));
        Raylib.SetShaderValue(_lit, _locFogRange, new Vector2(RenderSettings.fogStartDistance, RenderSettings.fogEndDistance), ShaderUniformDataType.Vec2);
        SetVec3(_locCameraPos, ToGl(pos));

        foreach (var r in RenderRegistry.Renderers)
        {
            if (!r.enabled || r is not MeshRenderer mr || mr.mesh == null || mr.mesh.vertexCount == 0) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var gpu = Upload(mr.mesh);
            var mat = r.sharedMaterials.Length > 0 ? r.sharedMaterials[0] : null;
            var tint = mat?.color ?? EColor.white;
            var em = mat?.emission ?? EColor.black;
            SetVec3(_locEmission, new System.Numerics.Vector3(em.r, em.g, em.b));
            Raylib.SetShaderValue(_lit, _locUnlit, mat?.shader == ShaderKind.Unlit ? 1 : 0, ShaderUniformDataType.Int);
            unsafe { _material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRl(tint); }
            var world = r.transform.localToWorldMatrix * MirrorZ;
            Raylib.DrawMesh(gpu.Mesh, _material, Matrix4x4.Transpose(world));
        }
        Raylib.EndMode3D();
    }

    private void SetVec3(int loc, System.Numerics.Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);
    private void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec4);

    private static Raylib_cs.Color ToRl(EColor c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    /// <summary>Uploads a mesh once (and again when it changes), expanded to plain triangles so there is no 16-bit index limit.</summary>
    private unsafe GpuMesh Upload(Engine.Mesh mesh)
    {
        if (mesh.gpuHandle is GpuMesh g && g.Version == mesh.version) return g;
        if (mesh.gpuHandle is GpuMesh old) { Raylib.UnloadMesh(old.Mesh); _uploaded.Remove(old); }

        var tris = mesh.triangles; var verts = mesh.vertices; var norms = mesh.normals; var cols = mesh.colors;
        int n = tris.Length;
        var rl = new Raylib_cs.Mesh(n, n / 3);
        rl.AllocVertices(); rl.AllocNormals(); rl.AllocColors();
        var pv = rl.VerticesAs<float>(); var pn = rl.NormalsAs<float>(); var pc = rl.ColorsAs<byte>();
        for (int i = 0; i < n; i++)
        {
            // Swap the 2nd and 3rd corner of each triangle to turn clockwise into counter-clockwise.
            int corner = i % 3;
            int k = tris[corner == 0 ? i : corner == 1 ? i + 1 : i - 1];
            var v = verts[k];
            pv[i * 3] = v.X; pv[i * 3 + 1] = v.Y; pv[i * 3 + 2] = v.Z;
            var nn = k < norms.Length ? norms[k] : Vector3.UnitY;
            pn[i * 3] = nn.X; pn[i * 3 + 1] = nn.Y; pn[i * 3 + 2] = nn.Z;
            var c = k < cols.Length ? cols[k] : EColor.white;
            pc[i * 4] = (byte)(Math.Clamp(c.r, 0, 1) * 255); pc[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
            pc[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255); pc[i * 4 + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
        }
        Raylib.UploadMesh(ref rl, false);
        g = new GpuMesh { Mesh = rl, Version = mesh.version };
        mesh.gpuHandle = g;
        _uploaded.Add(g);
        return g;
    }
}
