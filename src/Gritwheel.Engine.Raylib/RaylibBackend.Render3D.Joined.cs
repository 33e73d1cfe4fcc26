using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// Joined draws (<see cref="DrawnAsOne"/>): the parts of a model in one GPU mesh whose vertices carry their part's
/// number and their material slot, drawn in one call with the parts' matrices and the slots' tints, in the scene
/// and in the shadow pass. The parts' own draws are skipped for that frame.
/// </summary>
public sealed partial class RaylibBackend
{
    /// <summary>A joined mesh made for one list of part meshes.</summary>
    private sealed class JoinedGpu
    {
        public Engine.Mesh[] Made = Array.Empty<Engine.Mesh>();
        public int[] Versions = Array.Empty<int>();
        public Raylib_cs.Mesh Mesh;

        public bool MadeFrom(JoinedState st)
        {
            if (Made.Length != st.Count) return false;
            for (int i = 0; i < Made.Length; i++)
                if (!ReferenceEquals(Made[i], st.DrawnMesh[i]) || Versions[i] != st.DrawnMesh[i].version) return false;
            return true;
        }
    }

    /// <summary>What the backend keeps for one group: this frame's parts, their meshes and matrices.</summary>
    private sealed class JoinedState
    {
        public readonly MeshRenderer[] Drawn = new MeshRenderer[DrawnAsOne.MaxParts];
        public readonly Engine.Mesh[] DrawnMesh = new Engine.Mesh[DrawnAsOne.MaxParts];
        public readonly Matrix4x4[] Bones = new Matrix4x4[DrawnAsOne.MaxParts];
        public int Count;
        public Raylib_cs.Mesh Mesh;
        public Bounds Bounds;
        public float Distance;
        public bool Bend, CastsShadow;
        public int Layer;
        public DrawnAsOne Owner = null!;
    }

    // Joined meshes by the parts' meshes they were made from: every sedan, and every rider on the same motorbike,
    // shares one (near and far), whatever its matrices and tints.
    private readonly Dictionary<long, List<JoinedGpu>> _joinedMeshes = new();
    private int _joinedMeshCount;
    private const int MaxJoinedMeshes = 256;

    private readonly List<JoinedState> _joinedFrame = new(32), _joinedVisible = new(32), _joinedStates = new(32);
    private int _joinStamp;
    private LitProgram _joinedProgram = null!;
    private Shader _joinedDepthShader;
    private Raylib_cs.Material _joinedDepthMaterial;
    private int _locJoinedBones, _locJoinedDepthBones;
    private readonly Vector4[] _lookColor = new Vector4[DrawnAsOne.MaxLooks], _lookGlow = new Vector4[DrawnAsOne.MaxLooks];

    private void InitJoined()
    {
        var vs = LitVs
            .Replace("out vec2 fragUv;", $"out vec2 fragUv;\nuniform mat4 bones[{DrawnAsOne.MaxParts}];\nuniform vec4 partColor[{DrawnAsOne.MaxLooks}];\nuniform vec4 partGlow[{DrawnAsOne.MaxLooks}];\nout vec4 fragGlow;")
            .Replace("vec4 wp = matModel * vec4(vertexPosition, 1.0);", "mat4 bone = bones[int(vertexTexCoord.y + 0.5)];\n    vec4 wp = bone * vec4(vertexPosition, 1.0);")
            .Replace("fragNormal = normalize(mat3(matModel) * vertexNormal);", "fragNormal = normalize(mat3(bone) * vertexNormal);")
            .Replace("fragColor = vertexColor;", "int part = int(vertexTexCoord.x + 0.5);\n    fragColor = vertexColor * partColor[part];\n    fragGlow = partGlow[part];")
            .Replace("fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;", "fragUv = vec2(0.0);")
            .Replace("gl_Position = mvp * vec4(vertexPosition, 1.0);", "gl_Position = mvp * wp;");
        _joinedProgram = LoadProgram(vs, MergedFs(), instanced: false);
        _joinedProgram.PartColor = Raylib.GetShaderLocation(_joinedProgram.Shader, "partColor");
        _joinedProgram.PartGlow = Raylib.GetShaderLocation(_joinedProgram.Shader, "partGlow");
        _locJoinedBones = Raylib.GetShaderLocation(_joinedProgram.Shader, "bones");
        _joinedDepthShader = Raylib.LoadShaderFromMemory(JoinedDepthVs, DepthFs);
        _locJoinedDepthBones = Raylib.GetShaderLocation(_joinedDepthShader, "bones");
        _joinedDepthMaterial = Raylib.LoadMaterialDefault();
        _joinedDepthMaterial.Shader = _joinedDepthShader;
    }

    private static readonly string JoinedDepthVs = $$"""
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform mat4 bones[{{DrawnAsOne.MaxParts}}];
        void main() { gl_Position = mvp * (bones[int(vertexTexCoord.y + 0.5)] * vec4(vertexPosition, 1.0)); }
        """;

    private void ReleaseJoined()
    {
        foreach (var st in _joinedStates) st.Owner.gpuHandle = null;
        _joinedStates.Clear(); _joinedFrame.Clear(); _joinedVisible.Clear();
        UnloadJoinedMeshes();
        Raylib.UnloadShader(_joinedProgram.Shader);
        Raylib.UnloadShader(_joinedDepthShader);
    }

    /// <summary>Once a frame, before any pass: which groups draw joined, with which parts, meshes and matrices.
    /// Their parts are stamped so the passes skip their own draws.</summary>
    private void PrepareJoined()
    {
        _joinStamp++;
        _joinedFrame.Clear();
        if ((Time.frameCount & 31) == 0) ReleaseDestroyedJoined();
        // Meshes that change as they are drawn would pile up joined copies: start afresh past a generous count,
        // before this frame's groups take theirs.
        if (_joinedMeshCount >= MaxJoinedMeshes) UnloadJoinedMeshes();
        var main = Camera.main;
        var viewPos = main != null ? main.transform.position : Vector3.Zero;
        var groups = RenderRegistry.Joined;
        for (int gi = 0; gi < groups.Count; gi++)
        {
            var g = groups[gi];
            if (g.gpuHandle is not JoinedState st)
            {
                st = new JoinedState { Owner = g };
                g.gpuHandle = st;
                _joinedStates.Add(st);
            }
            if (Prepare(g, st, viewPos)) _joinedFrame.Add(st);
        }
    }

    private bool Prepare(DrawnAsOne g, JoinedState st, Vector3 viewPos)
    {
        var got = g.Gather(st.Drawn);
        st.Count = got.Count;
        st.Bounds = got.Bounds;
        if (st.Count == 0) return false;
        st.Distance = (st.Bounds.center - viewPos).LengthSquared();
        for (int i = 0; i < st.Count; i++)
        {
            var near = st.Drawn[i].mesh!;
            var m = st.Drawn[i].MeshAt(st.Distance);
            st.DrawnMesh[i] = m.subMeshCount == near.subMeshCount ? m : near;
        }
        st.Mesh = JoinedMesh(st);
        if (st.Mesh.VertexCount == 0) return false;
        for (int i = 0; i < st.Count; i++)
        {
            var r = st.Drawn[i];
            st.Bones[i] = Matrix4x4.Transpose(r.transform.localToWorldMatrix * MirrorZ);
            r._joinedStamp = _joinStamp;
            if (got.CastsShadow) r._joinedShadowStamp = _joinStamp;
        }
        st.Bend = got.Bend; st.CastsShadow = got.CastsShadow; st.Layer = got.Layer;
        return true;
    }

    /// <summary>The joined mesh for this list of part meshes: made once for every group with the same list.</summary>
    private Raylib_cs.Mesh JoinedMesh(JoinedState st)
    {
        long key = st.Count;
        for (int i = 0; i < st.Count; i++)
            key = key * 1_000_003 + System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(st.DrawnMesh[i]) * 31L + st.DrawnMesh[i].version;
        if (_joinedMeshes.TryGetValue(key, out var list))
            foreach (var m in list) if (m.MadeFrom(st)) return m.Mesh;
        if (list == null) _joinedMeshes[key] = list = new List<JoinedGpu>(1);
        var made = new JoinedGpu { Made = st.DrawnMesh[..st.Count], Versions = new int[st.Count], Mesh = UploadJoined(st) };
        for (int i = 0; i < st.Count; i++) made.Versions[i] = st.DrawnMesh[i].version;
        list.Add(made);
        _joinedMeshCount++;
        return made.Mesh;
    }

    private void UnloadJoinedMeshes()
    {
        foreach (var list in _joinedMeshes.Values)
            foreach (var m in list) if (m.Mesh.VertexCount > 0) Raylib.UnloadMesh(m.Mesh);
        _joinedMeshes.Clear();
        _joinedMeshCount = 0;
    }

    /// <summary>Every part's triangles in the part's own space; each vertex's texture coordinates are its material
    /// slot (counted over all parts in order) and its part's number.</summary>
    private static unsafe Raylib_cs.Mesh UploadJoined(JoinedState st)
    {
        int count = 0;
        for (int i = 0; i < st.Count; i++)
        {
            var mesh = st.DrawnMesh[i];
            for (int s = 0; s < mesh.subMeshCount; s++) { var (_, c) = mesh.GetSubMesh(s); count += c - c % 3; }
        }
        if (count == 0) return default;
        var rl = new Raylib_cs.Mesh(count, count / 3);
        rl.AllocVertices(); rl.AllocNormals(); rl.AllocColors(); rl.AllocTexCoords();
        var pv = rl.VerticesAs<float>(); var pn = rl.NormalsAs<float>(); var pc = rl.ColorsAs<byte>(); var pt = rl.TexCoordsAs<float>();
        int at = 0, slot = 0;
        for (int part = 0; part < st.Count; part++)
        {
            var mesh = st.DrawnMesh[part];
            for (int s = 0; s < mesh.subMeshCount; s++, slot++)
            {
                var (start, c) = mesh.GetSubMesh(s);
                c -= c % 3;
                for (int i = 0; i < c; i++)
                {
                    PutCorner(mesh, start, i, at, pv, pn, pc);
                    pt[at * 2] = slot; pt[at * 2 + 1] = part;
                    at++;
                }
            }
        }
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private void ReleaseDestroyedJoined()
    {
        for (int i = _joinedStates.Count - 1; i >= 0; i--)
        {
            var st = _joinedStates[i];
            if (!st.Owner._destroyed) continue;
            st.Owner.gpuHandle = null;
            _joinedStates.RemoveAt(i);
        }
    }

    /// <summary>This camera's joined groups: on a layer it draws, inside its view and not lost in the fog.</summary>
    private void CollectJoined(int mask, bool cull, Vector3 camPos)
    {
        _joinedVisible.Clear();
        foreach (var st in _joinedFrame)
        {
            if ((mask & (1 << st.Layer)) == 0) continue;
            if (cull && (!InFrustum(st.Bounds, _planes) || RenderSettings.HiddenByFog(st.Bounds, camPos))) continue;
            _joinedVisible.Add(st);
        }
    }

    private unsafe void DrawJoinedItems()
    {
        if (_joinedVisible.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        UseProgram(_joinedProgram);
        foreach (var st in _joinedVisible)
        {
            int slot = 0;
            for (int p = 0; p < st.Count; p++)
            {
                var r = st.Drawn[p];
                int n = st.DrawnMesh[p].subMeshCount;
                for (int s = 0; s < n; s++, slot++)
                {
                    var m = r.MaterialFor(s);
                    var c = m?.color ?? EColor.white;
                    _lookColor[slot] = new Vector4(Math.Clamp(c.r, 0, 1), Math.Clamp(c.g, 0, 1), Math.Clamp(c.b, 0, 1), Math.Clamp(c.a, 0, 1));
                    var e = m?.emission ?? EColor.black;
                    _lookGlow[slot] = new Vector4(e.r, e.g, e.b, m?.shader == ShaderKind.Unlit ? 1f : 0f);
                }
            }
            Rlgl.EnableShader(_lit.Id);
            Raylib.SetShaderValueV(_lit, _current.PartColor, _lookColor, ShaderUniformDataType.Vec4, slot);
            Raylib.SetShaderValueV(_lit, _current.PartGlow, _lookGlow, ShaderUniformDataType.Vec4, slot);
            fixed (Matrix4x4* bones = st.Bones) Rlgl.SetUniformMatrices(_locJoinedBones, bones, st.Count);
            int bend = st.Bend ? 1 : 0;
            if (bend != _lastBend) { Raylib.SetShaderValue(_lit, _locBendOn, bend, ShaderUniformDataType.Int); _lastBend = bend; }
            DrawPart(st.Mesh, Matrix4x4.Identity, transparentPass: false);
        }
    }

    /// <summary>The joined groups' depth in the shadow map, culled as single casters are.</summary>
    private unsafe void DrawJoinedDepth(Camera cam, Vector3 sunForward, ReadOnlySpan<Vector4> view)
    {
        foreach (var st in _joinedFrame)
        {
            if (!st.CastsShadow) continue;
            if (cam.useFrustumCulling && !ShadowCasters.CastsIntoView(st.Bounds, sunForward, view)) continue;
            if (!InClip(st.Bounds.Transformed(MirrorZ), _lightVP)) continue;
            Rlgl.EnableShader(_joinedDepthShader.Id);
            fixed (Matrix4x4* bones = st.Bones) Rlgl.SetUniformMatrices(_locJoinedDepthBones, bones, st.Count);
            Raylib.DrawMesh(st.Mesh, _joinedDepthMaterial, Matrix4x4.Identity);
            FrameDrawCalls++;
            FrameTriangles += st.Mesh.TriangleCount;
            FrameShadowDrawCalls++;
            FrameShadowTriangles += st.Mesh.TriangleCount;
        }
    }
}
