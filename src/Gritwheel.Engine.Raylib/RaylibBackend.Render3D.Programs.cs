/*
 * Holds the lit and depth shader sources, compiles lit variants into LitProgram objects, and
 * switches between them while a camera draws. BeginLitPass only records the sun, camera position
 * and shadow flag and advances a pass number. UseProgram copies a program's shader, material and
 * locations into the backend's fields, and calls SetFrameUniforms if that program has not yet been
 * used in this pass. The drawing code then sets per-draw uniforms through those fields, so
 * BeginLitPass must come first, and the camera's matrices must be loaded in Rlgl before a
 * program's first use.
 */
using Raylib_cs;
using EColor = Gritwheel.Engine.Color;

namespace Gritwheel.Engine.RaylibBackend;

/// <summary>
/// The lit shader's programs: their sources, compiling them with their uniform locations, making one
/// current, and the light, fog and shadow uniforms a camera pass gives them.
/// </summary>
public sealed partial class RaylibBackend
{
    private Shader _lit, _depthShader;
    /// <summary>
    /// Copies of the current program's locations, overwritten by UseProgram. They are valid only
    /// with _lit, since another program may place the same uniform elsewhere.
    /// </summary>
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
        /// A location is -1 when the compiled shader has no such uniform, as for emission and unlit
        /// in the merged program; setting a value there has no effect.
        /// </summary>
        public int LightDir, LightColor, Ambient, FogColor, FogRange, FogMode, CameraPos, Emission, Unlit, UvTransform,
            ShadowOn, ShadowMap, LightVP, ShadowTexel, ShadowStrength, ShadowBias, BendOn, BendParams;
        /// <summary>The merged program's per-part arrays; -1 in the others.</summary>
        public int PartColor = -1, PartGlow = -1;
        /// <summary>The camera pass whose light, fog and shadow uniforms it holds.</summary>
        public int Pass = -1;
    }

    // Indexed by (instanced ? 1 : 0) + (textured ? 2 : 0).
    private readonly LitProgram[] _programs = new LitProgram[4];
    private LitProgram _current = null!;
    private bool _instancedActive;
    /// <summary>
    /// Compared with LitProgram.Pass, which starts at -1, so a new program receives its uniforms on
    /// first use whatever this number is.
    /// </summary>
    private int _pass;
    /// <summary>
    /// The pass's inputs are kept because programs are initialised lazily: one first used late in
    /// the pass must get the same light and camera as the earlier ones.
    /// </summary>
    private Light? _passSun;
    private Vector3 _passPos;
    private bool _passShadows;

    /// <summary>
    /// Must match the line in LitFs character for character. string.Replace leaves the source as it
    /// was when nothing matches, so a mismatch would keep the texture lookup in the untextured and
    /// merged shaders without any error.
    /// </summary>
    private const string SampleTexture = "vec4 base = fragColor * colDiffuse * texture(texture0, fragUv);";

    /// <summary>
    /// Instanced and textured gives 1 + 2 = 3; plain gives 0. The slots must have been filled in
    /// this same order.
    /// </summary>
    private LitProgram Program(bool instanced, bool textured) => _programs[(instanced ? 1 : 0) + (textured ? 2 : 0)];

    /// <summary>
    /// Picks the fragment source by cutting the texture lookup out of LitFs for untextured
    /// programs, then compiles through the overload below.
    /// </summary>
    private static LitProgram LoadProgram(string vs, bool instanced, bool textured) =>
        LoadProgram(vs, textured ? LitFs : LitFs.Replace(SampleTexture, "vec4 base = fragColor * colDiffuse;"), instanced);

    private static LitProgram LoadProgram(string vs, string fs, bool instanced)
    {
        // Compiles the pair and looks each uniform up by name once, so draws work with stored
        // locations. The names here must match those in the shader sources.
        var sh = Raylib.LoadShaderFromMemory(vs, fs);
        int L(string n) => Raylib.GetShaderLocation(sh, n);
        // Raylib's instanced draw reads the model-matrix slot as the location of the per-instance
        // attribute, so that slot has to point at instanceTransform instead of the matModel
        // uniform.
        if (instanced)
            unsafe { sh.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(sh, "instanceTransform"); }
        // Each program gets a material of its own, bound to its shader, so switching programs
        // switches both together.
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
        // These fields are what the draw methods and SetFrameUniforms read, so they must be set
        // before the pass check at the end.
        _current = p;
        _lit = p.Shader;
        _locLightDir = p.LightDir; _locLightColor = p.LightColor; _locAmbient = p.Ambient; _locFogColor = p.FogColor;
        _locFogRange = p.FogRange; _locFogMode = p.FogMode; _locCameraPos = p.CameraPos; _locEmission = p.Emission;
        _locUnlit = p.Unlit; _locUvTransform = p.UvTransform; _locShadowOn = p.ShadowOn; _locShadowMap = p.ShadowMap;
        _locLightVP = p.LightVP; _locShadowTexel = p.ShadowTexel; _locShadowStrength = p.ShadowStrength; _locShadowBias = p.ShadowBias;
        _locBendOn = p.BendOn; _locBendParams = p.BendParams;
        _material = p.Material;
        _instancedActive = p.Instanced;
        // Forgets the per-draw values last sent, because they went to another program. NaN
        // compares unequal to everything and -1 is no real flag, so the next draw's change checks
        // fail and it uploads its own values.
        _lastEmission = new Vector3(float.NaN); _lastUnlit = -1; _lastUv = new Vector4(float.NaN); _lastBend = -1;
        _tintSet = false;
        // Uniforms stay in a program between uses, so returning to it within the same pass skips
        // the upload: with programs A, B, A in one pass, SetFrameUniforms runs twice.
        if (p.Pass != _pass)
        {
            p.Pass = _pass;
            SetFrameUniforms(_passSun, _passPos, _passShadows);
        }
    }

    /// <summary>Starts a camera pass: every program takes the pass's uniforms when it is first used in it.</summary>
    private void BeginLitPass(Light? sun, Vector3 camPos, bool shadows)
    {
        // Advancing the number makes each program's stored Pass stale at once, without touching
        // the programs or uploading anything here.
        _pass++;
        _passSun = sun; _passPos = camPos; _passShadows = shadows;
    }

    /// <summary>
    /// Texture unit kept for the shadow map. The same number is given to the sampler uniform and
    /// used for the binding, and the two must agree.
    /// </summary>
    private const int ShadowSlot = 10;

    /// <summary>
    /// Vertex stage for one mesh per draw. LoadMergedProgram edits this text by exact match on the
    /// fragUv output, the fragColor assignment and the fragUv assignment, so those lines must
    /// change in both places. The bend shifts world positions, which is why that branch applies
    /// view and projection separately instead of mvp. With bendParams (0.2, -0.1, 0.001) and a
    /// point 50 ahead, 0.001 * 2500 = 2.5, so it moves by 0.5 in x and -0.25 in y; points behind
    /// the camera have d = 0 and stay put.
    /// </summary>
    private const string LitVs = """
        #version 330
        in vec3 vertexPosition;
        in vec3 vertexNormal;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 uvTransform;
        uniform int bendOn;
        uniform vec3 bendParams;
        uniform vec3 cameraPos;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        out vec3 fragShadow;
        void main() {
            vec4 wp = matModel * vec4(vertexPosition, 1.0);
            // Models are turned and scaled evenly: the model matrix turns normals as well as its inverse transpose.
            fragNormal = normalize(mat3(matModel) * vertexNormal);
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
            // The sun's projection is orthographic: its coordinates interpolate exactly across a triangle.
            fragShadow = (lightVP * vec4(fragPos, 1.0)).xyz * 0.5 + 0.5;
        }
        """;
    /// <summary>
    /// The instanced twin of LitVs: the model matrix comes from the instanceTransform attribute.
    /// Since wp is already in world space when mvp multiplies it, each copy's own transform must
    /// not also be in mvp. Outputs match LitVs because both feed the same fragment shader, so a
    /// change to the bend or the outputs belongs in both.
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
        uniform mat4 matView;
        uniform mat4 matProjection;
        uniform vec4 uvTransform;
        uniform int bendOn;
        uniform vec3 bendParams;
        uniform vec3 cameraPos;
        uniform mat4 lightVP;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec4 fragColor;
        out vec2 fragUv;
        out vec3 fragShadow;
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
            fragShadow = (lightVP * vec4(fragPos, 1.0)).xyz * 0.5 + 0.5;
        }
        """;

    /// <summary>
    /// Shared fragment stage; LoadProgram and MergedFs rewrite some of its lines by exact text.
    /// shadowAt returns 0 for fully lit and 1 for fully shadowed, and 0 outside the map, so ground
    /// beyond its edge stays lit. The bias grows as the surface turns from the sun: 0.15 times
    /// shadowBias when facing it, 1.15 times when edge-on. Unlit surfaces skip sun, sky and rim but
    /// still take emission and fog. Back faces flip their normal, so both sides are shaded.
    /// </summary>
    private const string LitFs = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec4 fragColor;
        in vec2 fragUv;
        in vec3 fragShadow;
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
        uniform sampler2DShadow shadowMap;
        uniform float shadowTexel;
        uniform float shadowStrength;
        uniform float shadowBias;
        out vec4 finalColor;

        float shadowAt(vec3 n) {
            vec3 p = fragShadow;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 0.0;
            float slope = 1.0 - max(dot(n, -lightDir), 0.0);
            float ref = p.z - shadowBias * (0.15 + slope);
            // Four compared, filtered lookups half a texel apart weigh the same 3x3 texels as nine plain ones.
            float h = 0.5 * shadowTexel;
            float lit = texture(shadowMap, vec3(p.xy + vec2(-h, -h), ref)) + texture(shadowMap, vec3(p.xy + vec2(h, -h), ref))
                + texture(shadowMap, vec3(p.xy + vec2(-h, h), ref)) + texture(shadowMap, vec3(p.xy + vec2(h, h), ref));
            return 1.0 - lit * 0.25;
        }

        void main() {
            vec4 base = fragColor * colDiffuse * texture(texture0, fragUv);
            vec3 n = normalize(fragNormal);
            if (!gl_FrontFacing) n = -n;
            vec3 lit = base.rgb;
            vec3 toEye = cameraPos - fragPos;
            float d = length(toEye);
            if (unlit == 0) {
                float diff = max(dot(n, -lightDir), 0.0);
                if (shadowOn != 0 && diff > 0.0) diff *= 1.0 - shadowStrength * shadowAt(n);
                // A soft sky fill from above keeps shaded sides readable.
                float sky = 0.5 + 0.5 * n.y;
                vec3 v = toEye / max(d, 1e-4);
                float r = 1.0 - max(dot(n, v), 0.0);
                float rim = r * r * r * 0.12;
                lit = base.rgb * (ambient.rgb * (0.75 + 0.5 * sky) + lightColor * diff) + rim * lightColor;
            }
            lit += emission;
            float f = 0.0;
            // Linear fog comes as a scale and an offset of the distance; the other modes as a density.
            if (fogMode == 0) f = clamp(d * fogRange.x + fogRange.y, 0.0, 1.0);
            else { float t = fogRange.x * d; f = 1.0 - exp(-(fogMode == 1 ? t : t * t)); }
            finalColor = vec4(mix(lit, fogColor.rgb, f * fogColor.a), base.a);
        }
        """;

    /// <summary>
    /// Needs only positions, since a depth pass has no use for normals, colours or texture
    /// coordinates.
    /// </summary>
    private const string DepthVs = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The constant colour carries no information; the lit shader's shadow test compares against
    /// depth values.
    /// </summary>
    private const string DepthFs = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    private void SetFrameUniforms(Light? sun, Vector3 camPos, bool shadows)
    {
        // The pass's view and projection, once: a draw sets only its model matrix and the product.
        var view = Rlgl.GetMatrixModelview();
        // Read from Rlgl's current state, so the camera's matrices must already be in place when a
        // program is first used in a pass.
        var proj = Rlgl.GetMatrixProjection();
        // Transposed back to the row-vector order of System.Numerics, where view stands left of
        // projection.
        _viewProj = Matrix4x4.Transpose(view) * Matrix4x4.Transpose(proj);
        // SetUniformMatrix writes to whichever shader is bound, so this one has to be bound first.
        Rlgl.EnableShader(_lit.Id);
        unsafe
        {
            int lv = _lit.Locs[(int)ShaderLocationIndex.MatrixView], lp = _lit.Locs[(int)ShaderLocationIndex.MatrixProjection];
            // A location is -1 when the shader does not use the matrix, and the upload is then
            // skipped.
            if (lv >= 0) Rlgl.SetUniformMatrix(lv, view);
            if (lp >= 0) Rlgl.SetUniformMatrix(lp, proj);
        }
        // Without a sun, a fixed slanting downward direction and white light at full strength
        // stand in, so a scene without one is still shaded.
        var lightDir = sun != null ? ToGl(sun.transform.forward) : ToGl(Vector3.Normalize(new Vector3(-0.3f, -1f, 0.5f)));
        var lc = sun != null ? sun.color * sun.intensity : new EColor(1, 1, 1);
        var amb = RenderSettings.ambientLight;
        SetVec3(_locLightDir, lightDir);
        SetVec3(_locLightColor, new System.Numerics.Vector3(lc.r, lc.g, lc.b));
        SetVec4(_locAmbient, new Vector4(amb.r, amb.g, amb.b, amb.a));
        var fc = RenderSettings.fogColor;
        // The fog switch travels in alpha: 0 cancels the shader's fog mix whatever the mode and
        // range are.
        SetVec4(_locFogColor, new Vector4(fc.r, fc.g, fc.b, RenderSettings.fog ? 1f : 0f));
        int mode = RenderSettings.fogMode switch { FogMode.Linear => 0, FogMode.Exponential => 1, _ => 2 };
        float fs = RenderSettings.fogStartDistance, fe = RenderSettings.fogEndDistance;
        // Linear fog is precomputed as scale and offset: start 20 and end 100 give 0.0125 and
        // -0.25, so distance 60 yields 0.5. An end not beyond the start would divide by zero or
        // invert the ramp, and gives zero fog instead. The other modes carry the density in x and
        // leave y unused.
        var range = mode != 0 ? new Vector2(RenderSettings.fogDensity, 0) : fe > fs ? new Vector2(1f / (fe - fs), -fs / (fe - fs)) : Vector2.Zero;
        Raylib.SetShaderValue(_lit, _locFogRange, range, ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(_lit, _locFogMode, mode, ShaderUniformDataType.Int);
        SetVec3(_locCameraPos, ToGl(camPos));
        // When this is true the sun must not be null, as its shadow settings are read below.
        bool useShadow = shadows && _shadowReady;
        Raylib.SetShaderValue(_lit, _locShadowOn, useShadow ? 1 : 0, ShaderUniformDataType.Int);
        if (useShadow)
        {
            Raylib.SetShaderValueMatrix(_lit, _locLightVP, Matrix4x4.Transpose(_lightVP));
            // The size of one shadow texel in texture coordinates, from which the shader derives
            // its half-texel offsets; a 2048 map gives about 0.00049.
            Raylib.SetShaderValue(_lit, _locShadowTexel, 1f / _shadowSize, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locShadowStrength, Math.Clamp(sun!.shadowStrength, 0f, 1f), ShaderUniformDataType.Float);
            // Scales the light's setting down to shadow-map depth units: a bias of 0.05 becomes
            // 0.001. Negative settings count as zero.
            Raylib.SetShaderValue(_lit, _locShadowBias, Math.Max(0f, sun.shadowBias) * 0.02f, ShaderUniformDataType.Float);
            Raylib.SetShaderValue(_lit, _locShadowMap, ShadowSlot, ShaderUniformDataType.Int);
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowDepthTex);
            // Back to unit 0, so later texture binds do not replace the shadow map.
            Rlgl.ActiveTextureSlot(0);
        }
        // Road bend: sideways from the ambient light's alpha, vertical from the sun colour's alpha; 1 is straight.
        float sunAlpha = sun?.color.a ?? 1f;
        // An ambient alpha of 1.2 bends sideways by 0.2, and a sun alpha of 0.9 bends vertically
        // by -0.1, both scaled by bendStrength. With no sun the vertical part is 0.
        SetVec3(_locBendParams, new System.Numerics.Vector3(amb.a - 1f, sunAlpha - 1f, RenderSettings.bendStrength));
        _lastEmission = new Vector3(float.NaN); _lastUnlit = -1; _lastUv = new Vector4(float.NaN); _lastBend = -1;
    }

    /// <summary>
    /// Writes to the program in _lit, so the location must come from that same program.
    /// </summary>
    private void SetVec3(int loc, System.Numerics.Vector3 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);
    private void SetVec4(int loc, Vector4 v) => Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec4);
}
