/*
 * Draws the engine's 3D scene through raylib, from picking renderers per camera to uploading their
 * meshes to the GPU. Draw3D sorts the enabled cameras and hands them to DrawCamera, which makes
 * the frame's shadow map if needed, clears, collects and culls, then draws batches, single meshes,
 * transparent parts, lines and particles. InitRendering has to run first, since drawing relies on
 * the shader programs and textures it makes, and ReleaseRendering gives them back. The program in
 * use, its uniform locations, the last values sent and the collected lists are fields rewritten
 * from pass to pass, so drawing is not re-entrant. Upload keeps a GPU copy on the engine mesh and
 * renews it when the mesh's version changes.
 */
using Gritwheel.Engine;
using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// The 3D pass: every enabled camera in depth order draws the renderers its mask allows, into the screen
/// or its target texture, with one lit shader (directional light, ambient, fog, optional shadow map).
/// Opaque surfaces first, then transparent ones farthest first without depth writes, then particles.
/// The engine's frame is left-handed (+z forward); GL's is right-handed, so world z is mirrored on the way
/// in. The mirror keeps the on-screen winding, so the engine's clockwise front faces are reversed at
/// upload to become GL's counter-clockwise ones.
/// </summary>
public sealed partial class RaylibBackend
{
    /// <summary>
    /// Copies of the current program's shader and locations, written by UseProgram. Locations
    /// belong to one compiled shader, so _lit and the _loc fields must change together.
    /// </summary>
    private Shader _lit, _depthShader;
    private int _locLightDir, _locLightColor, _locAmbient, _locFogColor, _locFogRange, _locFogMode, _locCameraPos, _locEmission,
        _locUnlit, _locUvTransform, _locShadowOn, _locShadowMap, _locLightVP, _locShadowTexel, _locShadowStrength, _locShadowBias, _locBendOn, _locBendParams;
    private Raylib_cs.Material _material, _depthMaterial;

    /// <summary>One compiled lit shader, its uniform locations and the material that draws with it. The main
    /// ones draw a mesh per call, the instanced ones many copies of a mesh in one call; the textured ones sample
    /// the material's texture, the others skip the lookup (most materials are plain vertex colour, and a texture
    /// read per pixel is a large part of the cost on a software renderer). The fields above hold the one in use.</summary>
    private sealed class LitProgram
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        public bool Instanced;
        /// <summary>
        /// A location is -1 when the compiler dropped an unused uniform, and GL ignores writes to
        /// -1, so the same setters serve all four programs.
        /// </summary>
        public int LightDir, LightColor, Ambient, FogColor, FogRange, FogMode, CameraPos, Emission, Unlit, UvTransform,
            ShadowOn, ShadowMap, LightVP, ShadowTexel, ShadowStrength, ShadowBias, BendOn, BendParams;
        /// <summary>The camera pass whose light, fog and shadow uniforms it holds.</summary>
        public int Pass = -1;
    }

    // Indexed by (instanced ? 1 : 0) + (textured ? 2 : 0).
    private readonly LitProgram[] _programs = new LitProgram[4];
    /// <summary>
    /// Null until InitRendering picks a program. ApplyMaterial compares against it by reference to
    /// avoid needless switches.
    /// </summary>
    private LitProgram _current = null!;
    private bool _instancedActive;
    /// <summary>
    /// Number of the current camera pass. A program whose own Pass differs still holds an older
    /// pass's light, fog and shadow values.
    /// </summary>
    private int _pass;
    private Light? _passSun;
    private Vector3 _passPos;
    private bool _passShadows;

    /// <summary>
    /// Must match the line in LitFs character for character. LoadProgram finds it by text
    /// replacement, so a mismatch would replace nothing and leave the texture lookup in the
    /// untextured programs.
    /// </summary>
    private const string SampleTexture = "vec4 base = fragColor * colDiffuse * texture(texture0, fragUv);";

    /// <summary>
    /// Instanced without texture gives index 1, single with texture gives 2, both together give 3.
    /// InitRendering fills the array by the same bits.
    /// </summary>
    private LitProgram Program(bool instanced, bool textured) => _programs[(instanced ? 1 : 0) + (textured ? 2 : 0)];

    private static LitProgram LoadProgram(string vs, bool instanced, bool textured)
    {
        // The untextured variant is the same source with only the sampling line swapped, so
        // lighting, fog and shadows cannot drift apart between the two.
        var fs = textured ? LitFs : LitFs.Replace(SampleTexture, "vec4 base = fragColor * colDiffuse;");
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        // DrawMeshInstanced takes the attribute for the per-copy matrices from the model-matrix
        // slot, so the slot is pointed at instanceTransform instead of a uniform.
        if (instanced)
            unsafe { sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform"); }
        // Every program gets a default material of its own, so the texture and tint ApplyMaterial
        // writes into its maps stay with that program.
        var material = Raylib.LoadMaterialDefault();
        material.Shader = sh;
        return new LitProgram
        {
            Shader = sh, Material = material, Instanced = instanced, LightDir = L("lightDir"), LightColor = L("lightColor"), Ambient = L("ambient"), FogColor = L("fogColor"),
            FogRange = L("fogRange"), FogMode = L("fogMode"), CameraPos = L("cameraPos"), Emission = L("emission"), Unlit = L("unlit"),
            UvTransform = L("uvTransform"), ShadowOn = L("shadowOn"), ShadowMap = L("shadowMap"), LightVP = L("lightVP"),
            ShadowTexel = L("shadowTexel"), ShadowStrength = L("shadowStrength"), ShadowBias = L("shadowBias"), BendOn = L("bendOn"),
            BendParams = L("bendParams"),
        };
    }

    /// <summary>Makes a program current; the first time in a camera pass it gets the pass's light, fog and shadow.</summary>
    private void UseProgram(LitProgram p)
    {
        // Copies the program into the fields that the uniform setters and draw calls read. The
        // copying has to finish before SetFrameUniforms below, which writes through _lit and the
        // _loc fields.
        _current = p;
        _lit = p.Shader;
        _locLightDir = p.LightDir; _locLightColor = p.LightColor; _locAmbient = p.Ambient; _locFogColor = p.FogColor;
        _locFogRange = p.FogRange; _locFogMode = p.FogMode; _locCameraPos = p.CameraPos; _locEmission = p.Emission;
        _locUnlit = p.Unlit; _locUvTransform = p.UvTransform; _locShadowOn = p.ShadowOn; _locShadowMap = p.ShadowMap;
        _locLightVP = p.LightVP; _locShadowTexel = p.ShadowTexel; _locShadowStrength = p.ShadowStrength; _locShadowBias = p.ShadowBias;
        _locBendOn = p.BendOn; _locBendParams = p.BendParams;
        _material = p.Material;
        _instancedActive = p.Instanced;
        // Values no material can match: NaN is unequal to everything, itself included, and -1 is
        // neither 0 nor 1. The next ApplyMaterial therefore sends all four uniforms to the new
        // shader, whose own values may be from an earlier use.
        _lastEmission = new Vector3(float.NaN); _lastUnlit = -1; _lastUv = new Vector4(float.NaN); _lastBend = -1;
        if (p.Pass != _pass)
        {
            // At most one upload of the pass uniforms per program and pass. A program that is not
            // used in a pass costs nothing there.
            p.Pass = _pass;
            SetFrameUniforms(_passSun, _passPos, _passShadows);
        }
    }

    /// <summary>Starts a camera pass: every program takes the pass's uniforms when it is first used in it.</summary>
    private void BeginLitPass(Light? sun, Vector3 camPos, bool shadows)
    {
        // Raising the number makes all programs stale at once but sends nothing itself. UseProgram
        // has to follow before drawing, even for the program already current, because
        // ApplyMaterial calls it only on a change.
        _pass++;
        _passSun = sun; _passPos = camPos; _passShadows = shadows;
    }
    private Raylib_cs.Texture2D _whiteTexture, _dotTexture;
    private readonly List<Camera> _cameraOrder = new();
    /// <summary>
    /// Multiplied on the right of an engine world matrix (row vectors), so it acts after the object
    /// is placed. It is its own inverse: applying it twice returns to engine space.
    /// </summary>
    private static readonly Matrix4x4 MirrorZ = Matrix4x4.CreateScale(1, 1, -1);
    /// <summary>
    /// Texture unit that holds the shadow depth texture during a pass. ApplyMaterial fills only the
    /// albedo map, which is bound to unit 0, so mesh draws leave this one alone.
    /// </summary>
    private const int ShadowSlot = 10;

    /// <summary>
    /// The bend branch cannot use mvp, because the shift is made in world space between the model
    /// and view steps. With bendParams (0.5, 0, 0.001), a vertex 100 units ahead moves 0.5 * 0.001
    /// * 100 * 100 = 5 units sideways, and one level with or behind the camera has d = 0 and stays
    /// put. fragPos carries the bent position, so fog and shadow lookups follow what is seen.
    /// </summary>
    private const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 uvTransform;
        uniform int bendOn;
        uniform vec3 bendParams;
        uniform vec3 cameraPos;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            if (bendOn != 0) {
                // The road ahead curves away with the square of the distance (GL forward is -z).
                float d = max(0.0, cameraPos.z - wp.z);
                wp.xy += bendParams.xy * bendParams.z * d * d;
                fragPos = wp.xyz;
                gl_Position = matProjection * (matView * wp);
            } else {
                fragPos = wp.xyz;
                gl_Position = mvp * vec4(vertexPosition, 1.0);
            }
        }
        """;
    /// <summary>
    /// Takes the place of LitVs when copies are drawn together. The model transform comes per copy
    /// from instanceTransform and mvp holds only view and projection, so it is applied to wp, which
    /// is already in world space. Bend and texture coordinates must stay equal to LitVs, or objects
    /// would change look when their group crosses InstancingThreshold.
    /// </summary>
    private const string LitVsInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 uvTransform;
        uniform int bendOn;
        uniform vec3 bendParams;
        uniform vec3 cameraPos;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        void main() {
            vec4 wp = instanceTransform * vec4(vertexPosition, 1.0);
            // Instances are turned and scaled evenly: the model matrix turns normals as well as its inverse transpose.
            fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
            fragColor = vertexColor;
            fragUv = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            if (bendOn != 0) {
                // The road ahead curves away with the square of the distance (GL forward is -z).
                float d = max(0.0, cameraPos.z - wp.z);
                wp.xy += bendParams.xy * bendParams.z * d * d;
                fragPos = wp.xyz;
                gl_Position = matProjection * (matView * wp);
            } else {
                fragPos = wp.xyz;
                gl_Position = mvp * wp;
            }
        }
        """;

    /// <summary>
    /// lightDir is the direction light travels, hence the minus signs. shadowAt averages nine depth
    /// comparisons, so 3 shadowed samples give 0.33, and returns 0 outside the map, where nothing
    /// is shadowed. Its bias grows from 0.15 to 1.15 times shadowBias as the surface turns away
    /// from the light. Normals of back faces are flipped so double-sided materials are lit from
    /// both sides. Emission is added before fog, so glowing things fade with distance too, and
    /// fogColor.a of 0 switches fog off.
    /// </summary>
    private const string LitFs = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec4 ambient;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform int fogMode;
        uniform vec3 cameraPos;
        uniform vec3 emission;
        uniform int unlit;
        uniform int shadowOn;
        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        out vec4 finalColor;

        float shadowAt(vec3 n) {
            vec4 lp = lightVP * vec4(fragPos, 1.0);
            vec3 p = lp.xyz / lp.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float slope = 1.0 - max(dot(n, -lightDir), 0.0);
            float bias = shadowBias * (0.15 + slope);
            float s = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++) {
                    float d = texture(shadowMap, p.xy + vec2(x, y) * shadowTexel).r;
                    s += (p.z - bias > d) ? 1.0 : 0.0;
                }
            return s / 9.0;
        }

        void main() {
            vec4 base = fragColor * colDiffuse * texture(texture0, fragUv);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 lit = base.rgb;
            if (unlit == 0) {
                float diff = max(dot(n, -lightDir), 0.0);
                if (shadowOn != 0 && diff > 0.0) diff *= 1.0 - shadowStrength * shadowAt(n);
                // A soft sky fill from above keeps shaded sides readable.
                float sky = 0.5 + 0.5 * n.y;
                vec3 v = normalize(cameraPos - fragPos);
                float rim = pow(1.0 - max(dot(n, v), 0.0), 3.0) * 0.12;
                lit = base.rgb * (ambient.rgb * (0.75 + 0.5 * sky) + lightColor * diff) + rim * lightColor;
            }
            lit += emission;
            float d = length(cameraPos - fragPos);
            float f = 0.0;
            // Linear fog comes as a scale and an offset of the distance; the other modes as a density.
            if (fogMode == 0) f = clamp(d * fogRange.x + fogRange.y, 0.0, 1.0);
            else { float t = fogRange.x * d; f = 1.0 - exp(-(fogMode == 1 ? t : t * t)); }
            finalColor = vec4(mix(lit, fogColor.rgb, f * fogColor.a), base.a);
        }
        """;

    /// <summary>
    /// Needs only positions, which is why the position-only meshes from UploadPositions can be
    /// drawn with it.
    /// </summary>
    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The colour written is of no use: the shadow framebuffer has only a depth attachment, and
    /// depth is written by the rasteriser.
    /// </summary>
    private const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    /// <summary>
    /// Kept in the engine mesh's gpuHandle and listed in _uploaded, so it can be found from the
    /// mesh while drawing and released as a whole at shutdown.
    /// </summary>
    private sealed class GpuMesh
    {
        /// <summary>
        /// One entry per submesh, in submesh order. An entry with VertexCount 0 is a blank that
        /// holds the place.
        /// </summary>
        public Raylib_cs.Mesh[] Parts = Array.Empty<Raylib_cs.Mesh>();
        /// <summary>For a long mesh (a road section), each part cut into pieces along its length with their own
        /// bounds in the mesh's space, so what is behind the camera or lost in the fog is not drawn. Null: not cut;
        /// when set, <see cref="Parts"/> holds blanks.</summary>
        public Raylib_cs.Mesh[][]? Pieces;
        public Bounds[][]? PieceBounds;
        /// <summary>Every part's triangles as positions only, so the shadow pass, which needs no material, draws a
        /// mesh of several parts (a rider's limb) in one call. Made when first needed; unset for one-part meshes.</summary>
        public Raylib_cs.Mesh Depth;
        /// <summary>
        /// The engine mesh's version at upload time. A difference makes Upload build the GPU data
        /// again.
        /// </summary>
        public int Version;

        public void Unload()
        {
            // Blanks own no GPU buffers and are skipped. The Parts array itself is kept for reuse,
            // still holding the released entries, so whoever keeps this object must overwrite them
            // all, as Upload does.
            foreach (var p in Parts) if (p.VertexCount > 0) Raylib.UnloadMesh(p);
            if (Pieces != null) foreach (var list in Pieces) foreach (var p in list) if (p.VertexCount > 0) Raylib.UnloadMesh(p);
            if (Depth.VertexCount > 0) Raylib.UnloadMesh(Depth);
            // Clearing Depth makes the next shadow pass build it again from the changed mesh, and
            // clearing Pieces lets a mesh that is now too small go back to plain parts.
            Pieces = null; PieceBounds = null; Depth = default;
        }
    }

    /// <summary>Meshes longer than two pieces of this many metres, with enough triangles to matter, are cut.</summary>
    internal const float PieceLength = 40f;
    /// <summary>
    /// Below this count PieceCount returns 1 at once, which also spares small meshes the sorting in
    /// Spread.
    /// </summary>
    internal const int MinTrianglesToCut = 512;

    /// <summary>
    /// Holds the GPU meshes that ReleaseRendering must free. Upload removes an entry before
    /// renewing it, so none is listed twice.
    /// </summary>
    private readonly List<GpuMesh> _uploaded = new();

    private void InitRendering()
    {
        for (int i = 0; i < _programs.Length; i++)
        {
            // Bit 0 means instanced and bit 1 textured, the numbering Program looks up by.
            bool instanced = (i & 1) != 0, textured = (i & 2) != 0;
            _programs[i] = LoadProgram(instanced ? LitVsInstanced : LitVs, instanced, textured);
        }
        // A program must be current before the next line, which reads the default white texture
        // out of _material.
        UseProgram(Program(instanced: false, textured: true));
        unsafe { _whiteTexture = _material.Maps[(int)MaterialMapIndex.Albedo].Texture; }
        _depthShader = Raylib.LoadShaderFromMemory(DepthVs, DepthFs);
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depthShader;
        // White throughout, with alpha falling from opaque in the middle to clear at the rim.
        // Particle colour multiplies it, so one texture serves soft particles of any colour.
        var dot = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _dotTexture = Raylib.LoadTextureFromImage(dot);
        Raylib.UnloadImage(dot);
        Raylib.SetTextureFilter(_dotTexture, TextureFilter.Bilinear);
    }

    private void ReleaseRendering()
    {
        // Has to run while the GL context is still open. _whiteTexture is not unloaded here
        // because it is raylib's own default texture, which raylib frees itself.
        foreach (var g in _uploaded) g.Unload();
        _uploaded.Clear();
        ReleaseTextures();
        ReleaseShadowMap();
        Raylib.UnloadTexture(_dotTexture);
        foreach (var p in _programs) Raylib.UnloadShader(p.Shader);
        Raylib.UnloadShader(_depthShader);
    }

    /// <summary>
    /// Lower depth draws first, so a camera with a higher depth lands on top. List.Sort is not
    /// stable: cameras of equal depth have no guaranteed order.
    /// </summary>
    private static readonly Comparison<Camera> ByDepth = (a, b) => a.depth.CompareTo(b.depth);
    /// <summary>
    /// Distance is a squared length, which sorts the same as the length and saves a square root.
    /// </summary>
    private static readonly Comparison<DrawItem> FarthestFirst = (a, b) => b.Distance.CompareTo(a.Distance);

    /// <summary>
    /// Works for positions and directions alike, as both only need z negated.
    /// </summary>
    private static System.Numerics.Vector3 ToGl(Vector3 v) => new(v.X, v.Y, -v.Z);

    private void Draw3D()
    {
        // Runs when the low five bits of the frame count are zero, that is on frames 0, 32, 64 and
        // so on, so the sweep is not paid for in each frame.
        if ((Time.frameCount & 31) == 0) ReleaseDestroyedTextures();
        _cameraOrder.Clear();
        // The registry's lists are walked by index: a foreach over IReadOnlyList boxes its enumerator.
        var cameras = RenderRegistry.Cameras;
        for (int i = 0; i < cameras.Count; i++) if (cameras[i].isActiveAndEnabled) _cameraOrder.Add(cameras[i]);
        _cameraOrder.Sort(ByDepth);
        // The first camera this frame that wants shadows renders the map, and later cameras reuse
        // it.
        _shadowReady = false;
        foreach (var cam in _cameraOrder)
        {
            // A camera that throws is logged and skipped, so the cameras after it are still drawn.
            try { DrawCamera(cam); }
            catch (Exception e) { Log.Exception(e, $"Drawing camera '{cam.name}'"); }
        }
    }

    // --- per camera ---------------------------------------------------------------------------------

    private struct DrawItem
    {
        public MeshRenderer Renderer;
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
        // The shadow map has to be drawn before the target texture is opened below:
        // RenderShadowMap begins and ends a texture mode of its own, and ending it would switch
        // drawing back to the screen.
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
            // There is no default case: a flag not listed clears neither colour nor depth.
            switch (cam.clearFlags)
            {
                case CameraClearFlags.Skybox:
                    Raylib.ClearBackground(ToRl(RenderSettings.skyHorizonColor));
                    // The gradient covers the top three fifths (648 of 1080 rows) and meets the
                    // horizon colour that the clear left below it. It is drawn before BeginMode3D
                    // turns depth testing on, so the scene covers it wherever something is drawn.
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
            // Must come before BeginMode3D, which builds its projection from these planes.
            // Otherwise drawing and culling would use different near and far distances.
            Rlgl.SetClipPlanes(cam.nearClipPlane, cam.farClipPlane);
            Raylib.BeginMode3D(view);
            try
            {
                // Used for culling only, in the engine's unmirrored space, because renderer bounds
                // are in that space. The drawing itself uses the mirrored view set up by
                // BeginMode3D.
                var vp = cam.worldToCameraMatrix * ProjectionFor(cam, w, h);
                CollectDraws(cam, vp, pos);
                // Comes ahead of the UseProgram calls below, so that the programs they select take
                // this camera's uniforms.
                BeginLitPass(sun, pos, shadows);
                OpaqueDrawCalls = 0;
                if (_batches.Count > 0)
                {
                    // Starts with the untextured variant. ApplyMaterial switches to the textured
                    // one when a material has a texture, but it never changes between instanced
                    // and single, so that choice is made here.
                    UseProgram(Program(instanced: true, textured: false));
                    DrawInstancedBatches();
                    Rlgl.DrawRenderBatchActive();
                }
                // Needed even when no batch was drawn: it turns _instancedActive off and gives the
                // program this pass's uniforms. The opaque list can be empty while transparent
                // items still depend on it.
                UseProgram(Program(instanced: false, textured: false));
                foreach (var d in _opaque) DrawItemMesh(d, transparentPass: false);
                if (_transparent.Count > 0)
                {
                    // Sorted by whole renderer, not by triangle. With depth writes off the
                    // surfaces are still tested against opaque depth but do not hide one another.
                    _transparent.Sort(FarthestFirst);
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.DisableDepthMask();
                    Raylib.BeginBlendMode(BlendMode.Alpha);
                    foreach (var d in _transparent) DrawItemMesh(d, transparentPass: true);
                    Raylib.EndBlendMode();
                    Rlgl.EnableDepthMask();
                }
                // Lines and particles come last because they blend over the finished surfaces and
                // need the opaque depth to be hidden behind things.
                DrawLines(cam, vp, pos);
                DrawParticles(cam);
            }
            finally
            {
                // Leave GL state as it was even when a draw fails, so later cameras and the UI still work.
                Rlgl.EnableDepthMask();
                // Ending the blend mode a second time after a normal run only sets the default
                // blending again, so this is harmless when nothing failed.
                Raylib.EndBlendMode();
                Raylib.EndMode3D();
            }
        }
        finally
        {
            // In the outer finally, so that a failed draw does not leave later cameras drawing
            // into this texture.
            if (target != null) Raylib.EndTextureMode();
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

    private void SetFrameUniforms(Light? sun, Vector3 camPos, bool shadows)
    {
        // The direction is where the light travels. Without a sun a white light slants downward,
        // so lit materials still show their shape.
        var lightDir = sun != null ? ToGl(sun.transform.forward) : ToGl(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)));
        var lc = sun != null ? sun.color * sun.intensity : new EColor(1, 1, 1);
        var amb = RenderSettings.ambientLight;
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, new System.Numerics.Vector3(lc.r, lc.g, lc.b));
        SetVec4(_locAmbient, new Vector4(amb.r, amb.g, amb.b, amb.a));
        var fc = RenderSettings.fogColor;
        // The alpha is the fog switch: the shader multiplies the fog amount by it.
        SetVec4(_locFogColor, new Vector4(fc.r, fc.g, fc.b, RenderSettings.fog ? 1f : 0f));
        int mode = RenderSettings.fogMode switch { FogMode.Linear => 0, FogMode.Exponential => 1, _ => 2 };
        float fs = RenderSettings.fogStartDistance, fe = RenderSettings.fogEndDistance;
        // Linear fog is sent as scale and offset. Start 50 and end 250 give 0.005 and -0.25, so a
        // point 150 away gets 0.5. An end not beyond the start gives zeros, meaning no fog, and
        // avoids dividing by zero. The other modes carry only the density.
        var range = mode != 0 ? new Vector2(RenderSettings.fogDensity, 0) : fe > fs ? new Vector2(1f / (fe - fs), -fs / (fe - fs)) : Vector2.Zero;
        Raylib.SetShaderValue(_lit, _locFogRange, range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locFogMode, mode, ShaderUniformDataType.Int);
        SetVec3(_locCameraPos, ToGl(camPos));
        // A sun that casts shadows is not enough: _shadowReady stays false if the map could not be
        // made, and then the shader must not sample it.
        bool useShadow = shadows && _shadowReady;
        Raylib.SetShaderValue(_lit, _locShadowOn, useShadow ? 1 : 0, ShaderUniformDataType.Int);
        if (useShadow)
        {
            // System.Numerics matrices are for row vectors, so they are transposed for raylib.
            // _lightVP already takes mirrored GL positions, which is what the shader's fragPos
            // holds.
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(_lightVP));
            Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locShadowStrength, Math.Clamp(sun!.shadowStrength, 0f, 1f), ShaderUniformDataType.Float);
            // Scales the engine's bias down to the map's 0 to 1 depth range: 0.05 becomes 0.001,
            // which the shader then multiplies by 0.15 to 1.15 according to slope.
            Raylib.SetShaderValue(_lit, _locShadowBias, Math.Max(0f, sun.shadowBias) * 0.02f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
            // The active unit has to return to 0 afterwards, or later texture binds meant for unit
            // 0 would replace the shadow map.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowDepthTex);
            Rlgl.ActiveTextureSlot(0);
        }
        // Road bend: sideways from the ambient light's alpha, vertical from the sun colour's alpha; 1 is straight.
        float sunAlpha = sun?.color.a ?? 1f;
        // An ambient alpha of 1.5 gives a sideways factor of 0.5, and 0.5 gives -0.5 for the other
        // way. The shader multiplies both factors by bendStrength, so a strength of 0 is straight
        // as well.
        SetVec3(_locBendParams, new System.Numerics.Vector3(amb.a - 1f, sunAlpha - 1f, RenderSettings.bendStrength));
        // Repeated here because PrepareLitShader calls this method without going through
        // UseProgram. The next ApplyMaterial then sends its uniforms whatever was drawn before.
        _lastEmission = new Vector3(float.NaN); _lastUnlit = -1; _lastUv = new Vector4(float.NaN); _lastBend = -1;
    }

    /// <summary>Copies of one mesh with one material, drawn in one instanced call.</summary>
    private sealed class InstanceBatch
    {
        public GpuMesh Gpu = null!;
        /// <summary>
        /// The material of the first copy. It stands for the whole batch because copies are grouped
        /// by equal look.
        /// </summary>
        public Engine.Material? Material;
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
        _opaque.Clear(); _transparent.Clear();
        // Items must be emptied before the list is. The batches live on in _batchByKey, and
        // leftover items would draw again and defeat the Count == 0 test that enlists a batch.
        foreach (var b in _batches) b.Items.Clear();
        _batches.Clear();
        bool cull = cam.useFrustumCulling;
        if (cull) FrustumPlanes(vp, _planes);
        // Kept for DrawItemMesh, which culls the pieces of long meshes by the same camera setting,
        // planes and position.
        _cullPieces = cull;
        _viewPos = camPos;
        int mask = cam.cullingMask;
        var renderers = RenderRegistry.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.enabled || r is not MeshRenderer mr || mr.mesh == null || mr.mesh.vertexCount == 0) continue;
            if ((mask & (1 << r.gameObject.layer)) == 0) continue;
            // These renderers are left out of the picture but are still drawn by RenderShadowMap,
            // which skips only Off.
            if (mr.shadowCastingMode == ShadowCastingMode.ShadowsOnly) continue;
            var b = mr.WorldBounds(out var world);
            // Tested before Upload, so a mesh that has never been in view takes no GPU memory on
            // account of this pass.
            if (cull && (!InFrustum(b, _planes) || RenderSettings.HiddenByFog(b, camPos))) continue;
            var gpu = Upload(mr.mesh);
            var item = new DrawItem { Renderer = mr, Gpu = gpu, World = world * MirrorZ };
            var mats = mr.sharedMaterials;
            // A renderer without materials counts as opaque and is drawn with the default look.
            bool anyTransparent = false, anyOpaque = mats.Length == 0;
            for (int i = 0; i < mats.Length; i++)
            {
                // A null entry counts as opaque, matching DrawItemMesh, which treats a missing
                // material the same way.
                if (mats[i] != null && mats[i].isTransparent) anyTransparent = true; else anyOpaque = true;
            }
            if (anyTransparent)
            {
                item.Distance = (b.center - camPos).LengthSquared();
                _transparent.Add(item);
            }
            if (!anyOpaque) continue;
            // A renderer mixing kinds draws its opaque parts in the opaque pass and the rest later.
            if (!anyTransparent && gpu.Parts.Length == 1 && gpu.Pieces == null && mr.GetType() == typeof(MeshRenderer))
            {
                // Only an uncut, one-part, fully opaque mesh on a plain MeshRenderer gets this
                // far. Derived renderer types stay on the single path.
                var mat = mr.MaterialFor(0);
                // Double-sided materials need face culling switched off around their draw, which
                // only DrawItemMesh does.
                if (mat == null || !mat.doubleSided)
                {
                    var key = (gpu, (mat ?? DefaultLook).look);
                    if (!_batchByKey.TryGetValue(key, out var batch))
                    {
                        batch = new InstanceBatch { Gpu = gpu, Material = mat };
                        _batchByKey[key] = batch;
                    }
                    // The first item of the pass enlists the batch, so it is in _batches once
                    // however many copies follow.
                    if (batch.Items.Count == 0) _batches.Add(batch);
                    batch.Items.Add(item);
                    continue;
                }
            }
            _opaque.Add(item);
        }
        // Small groups are not worth an instanced call.
        for (int i = _batches.Count - 1; i >= 0; i--)
        {
            var batch = _batches[i];
            // With the threshold at 4, three copies become three single draws and four become one
            // instanced call. The loop runs backwards because RemoveAt shifts the entries behind
            // the removed one.
            if (batch.Items.Count >= InstancingThreshold) continue;
            foreach (var it in batch.Items) _opaque.Add(it);
            batch.Items.Clear();
            _batches.RemoveAt(i);
        }
        // Dropping the dictionary does not affect this pass, since _batches still refers to the
        // batches about to be drawn. Later passes make new ones.
        if (_batchByKey.Count > 4096) _batchByKey.Clear(); // meshes and materials come and go: forget old groups now and then
    }

    private unsafe void DrawInstancedBatches()
    {
        foreach (var batch in _batches)
        {
            int n = batch.Items.Count;
            // Grows to at least double, so a slowly rising number of copies does not allocate a
            // new array each time.
            if (batch.Gl.Length < n) batch.Gl = new Matrix4x4[Math.Max(n, batch.Gl.Length * 2)];
            for (int i = 0; i < n; i++) batch.Gl[i] = Matrix4x4.Transpose(batch.Items[i].World);
            // Must come before the draw call reads _material, because it may switch to the
            // textured program and so replace that field.
            ApplyMaterial(batch.Material);
            Raylib.DrawMeshInstanced(batch.Gpu.Parts[0], _material, batch.Gl, n);
            OpaqueDrawCalls++;
            FrameDrawCalls++;
            // Counts the triangles of all copies, while the call counters above rise by one for
            // the whole batch.
            FrameTriangles += batch.Gpu.Parts[0].TriangleCount * n;
        }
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

    private void DrawPart(Raylib_cs.Mesh mesh, Matrix4x4 gl, bool transparentPass)
    {
        Raylib.DrawMesh(mesh, _material, gl);
        // Only the opaque pass counts towards OpaqueDrawCalls, while the frame totals take both.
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

    private void SetVec3(int loc, System.Numerics.Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);
    private void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec4);

    /// <summary>
    /// Clamps and then truncates: 0.5 becomes 127, and values above 1 become 255.
    /// </summary>
    private static Raylib_cs.Color ToRl(EColor c) =>
        new((byte)(Math.Clamp(c.r, 0, 1) * 255), (byte)(Math.Clamp(c.g, 0, 1) * 255), (byte)(Math.Clamp(c.b, 0, 1) * 255), (byte)(Math.Clamp(c.a, 0, 1) * 255));

    /// <summary>
    /// Entry point of the system's glClear, looked up once on the first depth-only clear. It stays
    /// null when the lookup fails.
    /// </summary>
    private static unsafe delegate* unmanaged<uint, void> _glClear;
    private static bool _glClearTried;

    /// <summary>Clears depth but keeps colour, so an overlay camera draws over what earlier cameras drew.</summary>
    private static unsafe void ClearDepthOnly()
    {
        // Shapes still waiting in rlgl's batch belong to earlier drawing and must reach the
        // picture before depth is cleared.
        Rlgl.DrawRenderBatchActive();
        if (!_glClearTried)
        {
            // Set before the attempt, so a failed lookup is neither repeated nor logged again.
            _glClearTried = true;
            string lib = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
            if (System.Runtime.InteropServices.NativeLibrary.TryLoad(lib, out var h) &&
                System.Runtime.InteropServices.NativeLibrary.TryGetExport(h, "glClear", out var fn))
                _glClear = (delegate* unmanaged<uint, void>)fn;
            else Log.Warning("Depth-only clear is not available; overlay cameras clear the whole picture.");
        }
        const uint GL_DEPTH_BUFFER_BIT = 0x00000100;
        // glClear obeys the depth write mask, so depth writes must be on here; DrawCamera's
        // finally block restores them after each camera. The fallback clears colour too and loses
        // what earlier cameras drew.
        if (_glClear != null) _glClear(GL_DEPTH_BUFFER_BIT);
        else Rlgl.ClearScreenBuffers();
    }

    // --- shadows ------------------------------------------------------------------------------------

    private uint _shadowFbo, _shadowDepthTex;
    /// <summary>
    /// Width and height of the square map in texels, 0 while there is none.
    /// </summary>
    private int _shadowSize;
    /// <summary>
    /// True only after RenderShadowMap has finished in this frame. SetFrameUniforms turns shadows
    /// off while it is false.
    /// </summary>
    private bool _shadowReady;
    /// <summary>
    /// Takes mirrored GL world positions to the sun's clip space, as a row-vector matrix.
    /// </summary>
    private Matrix4x4 _lightVP;

    private void EnsureShadowMap(int size)
    {
        // Leaves an existing map of the right size alone, so the GPU objects are made again only
        // when the resolution setting changes.
        if (_shadowFbo != 0 && _shadowSize == size) return;
        ReleaseShadowMap();
        _shadowFbo = Rlgl.LoadFramebuffer();
        // On failure _shadowFbo is left at 0, which RenderShadowMap checks before drawing.
        if (_shadowFbo == 0) return;
        Rlgl.EnableFramebuffer(_shadowFbo);
        // The last argument asks for a texture and not a render buffer, because the lit shader has
        // to sample the depth.
        _shadowDepthTex = Rlgl.LoadTextureDepth(size, size, false);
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

    private void ReleaseShadowMap()
    {
        if (_shadowDepthTex != 0) Rlgl.UnloadTexture(_shadowDepthTex);
        if (_shadowFbo != 0) Rlgl.UnloadFramebuffer(_shadowFbo);
        // Zeroing the ids makes a second call do nothing and makes EnsureShadowMap build a new
        // map.
        _shadowFbo = 0; _shadowDepthTex = 0; _shadowSize = 0;
    }

    /// <summary>Draws every shadow caster's depth from the sun's view into the shadow map, around the camera's view.</summary>
    private void RenderShadowMap(Light sun, Camera cam)
    {
        // A resolution setting outside 256 to 4096 is pulled into that range, so 0 still gives a
        // usable map.
        EnsureShadowMap(Math.Clamp(QualitySettings.shadowResolution, 256, 4096));
        if (_shadowFbo == 0) return;
        float dist = Math.Max(5f, QualitySettings.shadowDistance);
        var ct = cam.transform;
        // Centre the box on what the camera looks at, snapped to shadow texels so edges do not crawl.
        var focus = ToGl(ct.position + ct.forward * dist * 0.45f);
        var dir = ToGl(sun.transform.forward);
        // A direction of no length cannot be normalised. Returning here leaves _shadowReady false,
        // so the frame is drawn without shadows.
        if (dir.LengthSquared() < 1e-6f) return;
        dir = Vector3.Normalize(dir);
        // With the sun almost straight up or down, the Y axis is nearly parallel to the view
        // direction and gives CreateLookAt no usable sideways axis, so Z takes over.
        var up = MathF.Abs(dir.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        // A shadow distance of 50 gives a box 60 wide and high (half is 30) and 200 deep. The
        // depth beyond the width catches casters well outside the view along the sun's direction.
        float half = dist * 0.6f, depth = dist * 4f;
        // A view from the origin depends only on the sun's direction, so its texel grid stays
        // fixed while the camera moves. Snapping has to be done in this frame.
        var viewAtOrigin = Matrix4x4.CreateLookAt(Vector3.Zero, dir, up);
        var fl = Vector3.Transform(focus, viewAtOrigin);
        // World size of one texel: half 30 and size 2048 give 60 / 2048, about 0.029. The focus is
        // rounded down to whole texels across the map, while its depth is left as it is.
        float texel = 2f * half / _shadowSize;
        fl.X = MathF.Floor(fl.X / texel) * texel; fl.Y = MathF.Floor(fl.Y / texel) * texel;
        Matrix4x4.Invert(viewAtOrigin, out var inv);
        var snapped = Vector3.Transform(fl, inv);
        // Half the depth back from the focus, so the box reaches equally far before and behind it.
        var eye = snapped - dir * depth * 0.5f;
        var view = Matrix4x4.CreateLookAt(eye, snapped, up);
        // Orthographic, for a view that looks along -z: z = 0 maps to -1, the focus halfway to 0,
        // and z = -depth to 1.
        var proj = new Matrix4x4(1f / half, 0, 0, 0, 0, 1f / half, 0, 0, 0, 0, -2f / depth, 0, 0, 0, -1f, 1);
        _lightVP = view * proj;

        // Wraps the raw framebuffer in raylib's type, because BeginTextureMode takes the viewport
        // size from its texture fields.
        var rt = new RenderTexture2D { Id = _shadowFbo };
        rt.Texture.Width = _shadowSize; rt.Texture.Height = _shadowSize;
        rt.Depth.Id = _shadowDepthTex; rt.Depth.Width = _shadowSize; rt.Depth.Height = _shadowSize;
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(new Raylib_cs.Color(255, 255, 255, 255));
        Rlgl.DrawRenderBatchActive();
        // Replaces the 2D projection that BeginTextureMode installed, so it must come after that
        // call. DrawMesh builds mvp from these two matrices.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.DisableBackfaceCulling(); // thin parts (plates, fins) must cast from both sides
        var lightClip = _lightVP;
        var renderers = RenderRegistry.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (!r.enabled || r is not MeshRenderer mr || mr.mesh == null || mr.mesh.vertexCount == 0) continue;
            // Camera layer masks are not tested here, since the one map serves all cameras of the
            // frame.
            if (mr.shadowCastingMode == ShadowCastingMode.Off) continue;
            // A renderer casts if at least one of its materials is opaque, and then with its whole
            // shape.
            if (AllTransparent(mr.sharedMaterials)) continue;
            var world = r.transform.localToWorldMatrix;
            var glWorld = world * MirrorZ;
            // Mirrored along with the matrix, because _lightVP expects GL space, unlike the camera
            // culling in CollectDraws.
            var glBounds = mr.mesh.bounds.Transformed(glWorld);
            if (!InClip(glBounds, lightClip)) continue;
            var gpu = Upload(mr.mesh);
            var m = Matrix4x4.Transpose(glWorld);
            if (gpu.Pieces == null && MultiPart(gpu))
            {
                // Built on first need, so meshes that cast no shadow never pay for the extra copy.
                // Unload clears it when the mesh changes.
                if (gpu.Depth.VertexCount == 0) gpu.Depth = UploadPositions(mr.mesh);
                DrawDepth(gpu.Depth, m);
            }
            else
                foreach (var part in gpu.Parts)
                {
                    if (part.VertexCount == 0) continue;
                    DrawDepth(part, m);
                }
            // For a cut mesh the loop above met only blanks, so its triangles are drawn here, and
            // pieces outside the sun's box are left out.
            if (gpu.Pieces != null)
                for (int p = 0; p < gpu.Pieces.Length; p++)
                {
                    var list = gpu.Pieces[p]; var bounds = gpu.PieceBounds![p];
                    for (int i = 0; i < list.Length; i++)
                        if (InClip(bounds[i].Transformed(glWorld), lightClip)) DrawDepth(list[i], m);
                }
        }
        // Flushed while the shadow framebuffer and its matrices are still in force, before the
        // state goes back to normal.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Raylib.EndTextureMode();
        // Set last, so an early return or an exception leaves shadows off for the frame's lit
        // passes.
        _shadowReady = true;
    }

    private static bool MultiPart(GpuMesh gpu)
    {
        // Counts only parts with triangles: a mesh with one real part and one blank needs no
        // joined copy.
        int n = 0;
        foreach (var p in gpu.Parts) if (p.VertexCount > 0) n++;
        return n > 1;
    }

    /// <summary>All of a mesh's triangles, every part, as plain positions (wound as the lit parts are).</summary>
    private static unsafe Raylib_cs.Mesh UploadPositions(Engine.Mesh mesh)
    {
        var tris = mesh.triangles; var verts = mesh.vertices;
        int count = 0;
        // Leftover indices that do not fill a triangle are dropped, so 10 count as 9. The filling
        // loop must round the same way, or it would write past the allocated positions.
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
                // Reads the corners of a triangle in the order 0, 2, 1: the second corner looks
                // one index ahead and the third one back.
                var v = verts[tris[start + (corner == 0 ? i : corner == 1 ? i + 1 : i - 1)]];
                pv[at * 3] = v.X; pv[at * 3 + 1] = v.Y; pv[at * 3 + 2] = v.Z;
                at++;
            }
        }
        Raylib.UploadMesh(ref rl, false);
        return rl;
    }

    private static bool AllTransparent(Engine.Material[] mats)
    {
        // Without materials the renderer is drawn opaque, so it has to cast a shadow. A null entry
        // counts as opaque for the same reason.
        if (mats.Length == 0) return false;
        for (int i = 0; i < mats.Length; i++) if (mats[i] == null || !mats[i].isTransparent) return false;
        return true;
    }

    private void DrawDepth(Raylib_cs.Mesh mesh, Matrix4x4 m)
    {
        Raylib.DrawMesh(mesh, _depthMaterial, m);
        FrameDrawCalls++;
        FrameTriangles += mesh.TriangleCount;
    }

    // --- particles ----------------------------------------------------------------------------------

    private void DrawParticles(Camera cam)
    {
        var systems = ParticleSimulation.Systems;
        if (systems.Count == 0) return;
        var ct = cam.transform;
        var right = ToGl(ct.right); var up = ToGl(ct.up);
        var camPos = ct.position;
        Rlgl.DrawRenderBatchActive();
        // Particles are tested against the scene's depth but do not write it, so they never cut
        // holes in one another.
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        // Alpha-blended systems first and additive ones after, so the blend mode is set at most
        // twice however the systems are mixed. Particles are not sorted by distance.
        for (int pass = 0; pass < 2; pass++)
        {
            bool additive = pass == 1;
            bool begun = false;
            for (int si = 0; si < systems.Count; si++)
            {
                var ps = systems[si];
                if (ps.particleCount == 0 || !ps.renderer.enabled || (ps.renderer.blendMode == ParticleBlendMode.Additive) != additive) continue;
                if ((cam.cullingMask & (1 << ps.gameObject.layer)) == 0) continue;
                // The blend mode is begun by the first system that qualifies, so a pass without
                // any changes no state.
                if (!begun)
                {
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
                    // Half-size vectors along the camera's right and up, which make the quad face
                    // the camera.
                    var r = right * hs; var u = up * hs;
                    if (ps.renderer.velocityScale > 0 && p.velocity.LengthSquared() > 1e-4f)
                    {
                        // Stretched along the motion on screen: the long side follows the velocity.
                        var vel = ToGl(ps.main.simulationSpace == ParticleSystemSimulationSpace.Local ? Vector3.TransformNormal(p.velocity, l2w) : p.velocity);
                        var toCam = Vector3.Normalize(ToGl(camPos) - c);
                        var side = Vector3.Cross(vel, toCam);
                        // Motion straight at or away from the camera has no direction on screen,
                        // so side is almost zero. The plain square from above is kept, which
                        // avoids normalising nothing.
                        if (side.LengthSquared() > 1e-8f)
                        {
                            // Speed 20, scale 0.1 and size 0.4 give a half length of 20 * 0.1 *
                            // 0.5 + 0.2 = 1.2, so the quad is 2.4 long and still 0.4 wide. Adding
                            // the half size keeps slow particles from shrinking below their
                            // square.
                            u = vel * ps.renderer.velocityScale * 0.5f + Vector3.Normalize(vel) * hs;
                            r = Vector3.Normalize(side) * hs;
                        }
                    }
                    Rlgl.Color4ub((byte)(Math.Clamp(col.r, 0, 1) * 255), (byte)(Math.Clamp(col.g, 0, 1) * 255), (byte)(Math.Clamp(col.b, 0, 1) * 255), (byte)(Math.Clamp(col.a, 0, 1) * 255));
                    // Corners go top left, bottom left, bottom right, top right. Stretched quads
                    // may come out wound either way, which is why face culling is off.
                    Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(c.X - r.X + u.X, c.Y - r.Y + u.Y, c.Z - r.Z + u.Z);
                    Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(c.X - r.X - u.X, c.Y - r.Y - u.Y, c.Z - r.Z - u.Z);
                    Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X + r.X - u.X, c.Y + r.Y - u.Y, c.Z + r.Z - u.Z);
                    Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(c.X + r.X + u.X, c.Y + r.Y + u.Y, c.Z + r.Z + u.Z);
                }
                Rlgl.End();
                Rlgl.SetTexture(0);
            }
            // The waiting quads must be drawn before the blend mode ends, or they would get the
            // default one.
            if (begun) { Rlgl.DrawRenderBatchActive(); Raylib.EndBlendMode(); }
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // Lines and trails: one batch of quads per material, blended, after the transparent pass.
    private readonly List<Engine.Material> _lineMaterials = new(8);
    /// <summary>
    /// Lines that passed the tests for the current camera. DrawLines walks the list once per
    /// material.
    /// </summary>
    private readonly List<LineRenderer> _lines = new(64);
    /// <summary>
    /// Scratch space for BuildQuads, four entries per quad. It is passed by ref, so the arrays may
    /// be replaced during the call and have to be read from the fields afterwards.
    /// </summary>
    private Vector3[] _lineCorners = new Vector3[256];
    private EColor[] _lineColors = new EColor[256];

    /// <summary>How many line batches the last camera drew (one per material in view).</summary>
    internal int LineBatches { get; private set; }

    private void DrawLines(Camera cam, Matrix4x4 vp, Vector3 camPos)
    {
        LineBatches = 0;
        _lines.Clear(); _lineMaterials.Clear();
        var renderers = RenderRegistry.Renderers;
        for (int ri = 0; ri < renderers.Count; ri++)
        {
            var r = renderers[ri];
            if (r is not LineRenderer lr || !r.enabled || lr.RibbonCount < 2) continue;
            if ((cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            // Bounds and vp are both in engine space here, with no mirror, unlike the InClip calls
            // of the shadow pass.
            if (cam.useFrustumCulling && !InClip(lr.bounds, vp)) continue;
            _lines.Add(lr);
            var m = lr.sharedMaterial;
            // A linear search, made for a small number of materials. The order of first appearance
            // decides the order of drawing, as lines are not sorted by distance.
            if (!_lineMaterials.Contains(m)) _lineMaterials.Add(m);
        }
        if (_lines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        foreach (var m in _lineMaterials)
        {
            // An unlit material with some emission is drawn additively and all others with alpha.
            // Emission only picks the mode here; the colour comes from the vertex colour times the
            // tint.
            bool additive = m.shader == ShaderKind.Unlit && m.emission.r + m.emission.g + m.emission.b > 0;
            Raylib.BeginBlendMode(additive ? BlendMode.Additive : BlendMode.Alpha);
            var tex = m.mainTexture;
            Rlgl.SetTexture(tex != null ? GetGpuTexture(tex).Id : _whiteTexture.Id);
            var tint = m.color;
            Rlgl.Begin(DrawMode.Quads);
            foreach (var lr in _lines)
            {
                // Each line is drawn only in the batch of its own material, so lines that share
                // one go out under a single texture and blend mode.
                if (!ReferenceEquals(lr.sharedMaterial, m)) continue;
                int quads = lr.BuildQuads(camPos, ref _lineCorners, ref _lineColors);
                for (int q = 0; q < quads; q++)
                {
                    for (int k = 0; k < 4; k++)
                    {
                        var c = _lineColors[q * 4 + k];
                        var p = ToGl(_lineCorners[q * 4 + k]);
                        Rlgl.Color4ub(B(c.r * tint.r), B(c.g * tint.g), B(c.b * tint.b), B(c.a * tint.a));
                        // Corners 0 to 3 get (0,0), (0,1), (1,1) and (1,0), running round the
                        // quad.
                        Rlgl.TexCoord2f(k < 2 ? 0 : 1, k == 0 || k == 3 ? 0 : 1);
                        Rlgl.Vertex3f(p.X, p.Y, p.Z);
                    }
                }
            }
            Rlgl.End();
            // The flush has to come before texture and blend mode are reset, because the quads are
            // only queued until then.
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetTexture(0);
            Raylib.EndBlendMode();
            LineBatches++;
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    // --- for measurements ---------------------------------------------------------------------------

    /// <summary>The GPU parts of a mesh and the lit material, so a benchmark can draw the same data directly.</summary>
    internal (Raylib_cs.Mesh[] parts, Raylib_cs.Material material) GpuDataFor(Engine.Mesh mesh) => (Upload(mesh).Parts, _material);

    /// <summary>Sets the lit shader's light, fog and camera uniforms the way a camera pass does.</summary>
    internal void PrepareLitShader(Camera cam) => SetFrameUniforms(FindSun(), cam.transform.position, shadows: false);

    // --- uploads ------------------------------------------------------------------------------------

    /// <summary>Uploads a mesh once (and again when it changes), one GPU mesh per part, expanded to plain triangles so there is no 16-bit index limit.</summary>
    private unsafe GpuMesh Upload(Engine.Mesh mesh)
    {
        // The usual case: the mesh has not changed since its last upload, so its GPU copy is used
        // as it is.
        if (mesh.gpuHandle is GpuMesh g && g.Version == mesh.version) return g;
        // Taken off the list because the same object is added again below.
        if (mesh.gpuHandle is GpuMesh old) { old.Unload(); _uploaded.Remove(old); }

        var tris = mesh.triangles; var verts = mesh.vertices; var norms = mesh.normals; var cols = mesh.colors; var uvs = mesh.uv;
        // A changed mesh keeps its handle (and its parts array when the part count holds), so a re-upload makes no garbage.
        g = mesh.gpuHandle as GpuMesh ?? new GpuMesh();
        // The array can be reused only if its length still equals the submesh count. All entries
        // are rewritten in either path below.
        var parts = g.Parts.Length == mesh.subMeshCount ? g.Parts : new Raylib_cs.Mesh[mesh.subMeshCount];
        int pieces = PieceCount(mesh, out int axis);
        if (pieces > 1)
        {
            UploadPieces(mesh, g, parts, pieces, axis);
            g.Version = mesh.version;
            mesh.gpuHandle = g;
            _uploaded.Add(g);
            return g;
        }
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var (start, count) = mesh.GetSubMesh(s);
            count -= count % 3;
            if (count <= 0) { parts[s] = default; continue; }
            var rl = UploadTriangles(mesh, start, count, null);
            parts[s] = rl;
        }
        // Empty parts stay as blanks so part numbers keep matching material numbers.
        g.Parts = parts;
        g.Version = mesh.version;
        mesh.gpuHandle = g;
        _uploaded.Add(g);
        return g;
    }

    /// <summary>How many pieces a mesh is cut into along the ground axis its triangles spread furthest on
    /// (0 is x, 2 is z; a road section with wide flat ground beside it is cut along the road); 1 is not cut.</summary>
    internal static int PieceCount(Engine.Mesh mesh, out int axis)
    {
        // Set before the early return, so the out value is defined even when the mesh is not cut.
        axis = 2;
        int n = mesh.triangles.Length / 3;
        if (n < MinTrianglesToCut) return 1;
        float spreadX = Spread(mesh, 0), spreadZ = Spread(mesh, 2);
        // A tie goes to z. The axis with the larger spread of triangles wins, not the longer side
        // of the bounds, which a few large ground triangles could decide.
        axis = spreadZ >= spreadX ? 2 : 0;
        var size = mesh.bounds.size;
        float len = axis == 2 ? size.Z : size.X;
        // Written as a negated >= so that NaN from broken vertices also ends in no cutting.
        if (!(MathF.Max(spreadX, spreadZ) >= 2 * PieceLength)) return 1;
        // A length of 200 gives 5 pieces. The cap of 16 makes pieces longer than PieceLength
        // beyond 640.
        return Math.Min(16, (int)MathF.Ceiling(len / PieceLength));
    }

    /// <summary>
    /// Scratch array reused between calls, one per thread. It can be longer than needed, so only
    /// the first n entries mean anything.
    /// </summary>
    [ThreadStatic] private static float[]? s_centres;

    /// <summary>How far apart the middle 80 % of the triangle centres lie along an axis.</summary>
    private static float Spread(Engine.Mesh mesh, int axis)
    {
        var tris = mesh.triangles; var verts = mesh.vertices;
        int n = tris.Length / 3;
        var c = s_centres is { } a && a.Length >= n ? a : s_centres = new float[n];
        for (int t = 0; t < n; t++)
        {
            var p = verts[tris[t * 3]] + verts[tris[t * 3 + 1]] + verts[tris[t * 3 + 2]];
            c[t] = axis == 2 ? p.Z / 3f : p.X / 3f;
        }
        Array.Sort(c, 0, n);
        // For 1000 triangles this is entry 900 minus entry 100, so a few stray triangles at the
        // ends do not count. Needs at least one triangle, which PieceCount's minimum ensures.
        return c[(int)(n * 0.9f)] - c[(int)(n * 0.1f)];
    }

    /// <summary>
    /// The piece number of each triangle of the part in hand. Like the two arrays below it is
    /// reused, so entries past the triangle count are stale.
    /// </summary>
    private int[] _pieceTris = Array.Empty<int>();
    /// <summary>
    /// 17 counts: up to 16 pieces and one more for the long triangles. _pieceOrder lists triangle
    /// numbers piece by piece.
    /// </summary>
    private int[] _pieceCounts = new int[17], _pieceOrder = Array.Empty<int>();

    /// <summary>Each part's triangles sorted into pieces by where their centres fall along the axis; triangles
    /// longer than a piece (a road strip, a ground plane) go together in one more piece, so they do not stretch
    /// the bounds of the small ones.</summary>
    private unsafe void UploadPieces(Engine.Mesh mesh, GpuMesh g, Raylib_cs.Mesh[] parts, int pieces, int axis)
    {
        var tris = mesh.triangles; var verts = mesh.vertices;
        float lo = axis == 2 ? mesh.bounds.min.Z : mesh.bounds.min.X;
        // Length of one piece. Bounds from -100 to 100 cut in 5 give 40, so a triangle centred at
        // 30 falls in piece 3 (130 / 40 = 3.25).
        float step = ((axis == 2 ? mesh.bounds.size.Z : mesh.bounds.size.X)) / pieces;
        var all = new Raylib_cs.Mesh[mesh.subMeshCount][];
        var allBounds = new Bounds[mesh.subMeshCount][];
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            // Left blank, so that drawing code meets the triangles only through Pieces.
            parts[s] = default;
            var (start, count) = mesh.GetSubMesh(s);
            count -= count % 3;
            int n = count / 3;
            if (_pieceTris.Length < n) _pieceTris = new int[Math.Max(n, _pieceTris.Length * 2)];
            if (_pieceCounts.Length < pieces + 1) _pieceCounts = new int[pieces + 1];
            // The counts are per part, so those of the part before must go.
            Array.Clear(_pieceCounts);
            // Piece number of each triangle, then a counting sort so each piece's triangles are together.
            for (int t = 0; t < n; t++)
            {
                int a = tris[start + t * 3], b = tris[start + t * 3 + 1], c = tris[start + t * 3 + 2];
                float za = axis == 2 ? verts[a].Z : verts[a].X, zb = axis == 2 ? verts[b].Z : verts[b].X, zc = axis == 2 ? verts[c].Z : verts[c].X;
                float centre = (za + zb + zc) / 3f;
                bool isLong = MathF.Max(za, MathF.Max(zb, zc)) - MathF.Min(za, MathF.Min(zb, zc)) > step;
                // The number equal to pieces is kept for long triangles. A centre exactly at the
                // far end would also compute to it, so the clamp puts it in the last ordinary
                // piece.
                int piece = isLong ? pieces : Math.Clamp((int)((centre - lo) / step), 0, pieces - 1);
                _pieceTris[t] = piece;
                _pieceCounts[piece]++;
            }
            int used = 0;
            // Only pieces with triangles get a mesh. Slots are therefore packed and a slot number
            // is not a piece number.
            for (int k = 0; k <= pieces; k++) if (_pieceCounts[k] > 0) used++;
            var meshes = new Raylib_cs.Mesh[used];
            var bounds = new Bounds[used];
            if (_pieceOrder.Length < n) _pieceOrder = new int[Math.Max(n, _pieceOrder.Length * 2)];
            var order = _pieceOrder;
            int at = 0;
            for (int k = 0, slot = 0; k <= pieces; k++)
            {
                if (_pieceCounts[k] == 0) continue;
                int first = at;
                // One scan of the part per piece in use, at most 17, keeping the triangles in
                // their original order.
                for (int t = 0; t < n; t++) if (_pieceTris[t] == k) order[at++] = t;
                meshes[slot] = UploadTriangles(mesh, start, (at - first) * 3, new ArraySegment<int>(order, first, at - first));
                // Starts at a real corner of the piece. An empty box at the origin would stretch
                // the bounds there and weaken culling.
                var bb = new Bounds(verts[tris[start + order[first] * 3]], Vector3.Zero);
                for (int i = first; i < at; i++)
                    for (int corner = 0; corner < 3; corner++) bb.Encapsulate(verts[tris[start + order[i] * 3 + corner]]);
                bounds[slot++] = bb;
            }
            all[s] = meshes;
            allBounds[s] = bounds;
        }
        g.Parts = parts;
        g.Pieces = all;
        g.PieceBounds = allBounds;
    }

    /// <summary>One GPU mesh of plain triangles: the part's triangles from <paramref name="start"/>, or only the
    /// listed ones (triangle numbers within the part).</summary>
    private static unsafe Raylib_cs.Mesh UploadTriangles(Engine.Mesh mesh, int start, int count, ArraySegment<int>? only)
    {
        var tris = mesh.triangles; var verts = mesh.vertices; var norms = mesh.normals; var cols = mesh.colors; var uvs = mesh.uv;
        {
            // Three fresh vertices per triangle with nothing shared, so count must be a multiple
            // of three, which the callers see to.
            var rl = new Raylib_cs.Mesh(count, count / 3);
            rl.AllocVertices(); rl.AllocNormals(); rl.AllocColors(); rl.AllocTexCoords();
            var pv = rl.VerticesAs<float>(); var pn = rl.NormalsAs<float>(); var pc = rl.ColorsAs<byte>(); var pt = rl.TexCoordsAs<float>();
            for (int i = 0; i < count; i++)
            {
                // Swap the 2nd and 3rd corner of each triangle to turn clockwise into counter-clockwise.
                int corner = i % 3;
                // With a list, i = 4 is corner 1 of the second listed triangle. If that is
                // triangle 7, src is 22, and the swap below reads index 23, its third corner.
                int src = only is { } list ? list[i / 3] * 3 + corner : i;
                int k = tris[start + (corner == 0 ? src : corner == 1 ? src + 1 : src - 1)];
                var v = verts[k];
                pv[i * 3] = v.X; pv[i * 3 + 1] = v.Y; pv[i * 3 + 2] = v.Z;
                // Meshes may have fewer normals, colours or texture coordinates than vertices. The
                // missing ones become straight up, white and zero.
                var nn = k < norms.Length ? norms[k] : Vector3.UnitY;
                pn[i * 3] = nn.X; pn[i * 3 + 1] = nn.Y; pn[i * 3 + 2] = nn.Z;
                var c = k < cols.Length ? cols[k] : EColor.white;
                pc[i * 4] = (byte)(Math.Clamp(c.r, 0, 1) * 255); pc[i * 4 + 1] = (byte)(Math.Clamp(c.g, 0, 1) * 255);
                pc[i * 4 + 2] = (byte)(Math.Clamp(c.b, 0, 1) * 255); pc[i * 4 + 3] = (byte)(Math.Clamp(c.a, 0, 1) * 255);
                var uv = k < uvs.Length ? uvs[k] : Vector2.Zero;
                // Engine textures are bottom row first; GPU copies are top row first.
                pt[i * 2] = uv.X; pt[i * 2 + 1] = 1f - uv.Y;
            }
            // False asks for static buffers: changed meshes are uploaded anew and never updated in
            // place. The caller owns the result and frees it through GpuMesh.Unload.
            Raylib.UploadMesh(ref rl, false);
            return rl;
        }
    }
}
