using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;

namespace Kelvora.Desktop.Rendering;

/// <summary>
/// The programs meshes are drawn with: base colour × main texture (with scale and offset), then Lambert
/// over the scene's lights plus an ambient term; and for unlit materials a program that only samples and
/// tints, since a software renderer pays per pixel for every value a program passes to its fragments.
/// A scene lit by directional lights alone (the usual case, and the headlight) is drawn by a lit program without
/// the point and spot terms and with its lights summed without a loop: a software renderer runs every branch of the
/// light loop for every pixel.
/// </summary>
internal sealed class LitShader : IDisposable
{
    /// <summary>
    /// Must equal the array length 4 written into the fragment shader's light uniforms.
    /// </summary>
    public const int MaxLights = 4;

    private const string VertexHead = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 texST;
        out vec2 fragTexCoord;
        out vec3 fragNormal;

        """;

    private const string Vertex = VertexHead + """
        out vec3 fragPosition;
        void main()
        {
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string DirectionalVertex = VertexHead + """
        void main()
        {
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string FragmentHead = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform int flipNormal;
        uniform vec3 ambient;
        uniform int lightCount;
        uniform vec4 lightPosType[4];
        uniform vec4 lightDirRange[4];
        uniform vec4 lightColorCone[4];
        out vec4 finalColor;

        """;

    private const string Fragment = FragmentHead + """
        in vec3 fragPosition;
        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            if (flipNormal != 0) n = -n;
            vec3 light = ambient;
            for (int i = 0; i < lightCount; i++)
            {
                vec3 toLight;
                float attenuation = 1.0;
                if (lightPosType[i].w < 0.5) toLight = -lightDirRange[i].xyz;
                else
                {
                    vec3 d = lightPosType[i].xyz - fragPosition;
                    float dist = length(d);
                    toLight = d / max(dist, 1e-5);
                    float k = clamp(1.0 - dist / max(lightDirRange[i].w, 1e-5), 0.0, 1.0);
                    attenuation = k * k;
                    if (lightPosType[i].w > 1.5)
                    {
                        float c = dot(-toLight, lightDirRange[i].xyz);
                        float edge = lightColorCone[i].w;
                        attenuation *= smoothstep(edge, mix(edge, 1.0, 0.15), c);
                    }
                }
                light += lightColorCone[i].rgb * max(dot(n, toLight), 0.0) * attenuation;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    // The directional lights' sum written out for a given number of them: a software renderer pays for a loop too.
    private static string DirectionalFragment(int lights)
    {
        var sum = string.Concat(Enumerable.Range(0, lights).Select(i =>
            $"\n        light += lightColorCone[{i}].rgb * max(dot(n, -lightDirRange[{i}].xyz), 0.0);"));
        return FragmentHead + $$"""
            void main()
            {
                vec4 base = texture(texture0, fragTexCoord) * colDiffuse;
                vec3 n = normalize(fragNormal);
                if (flipNormal != 0) n = -n;
                vec3 light = ambient;{{sum}}
                finalColor = vec4(base.rgb * light, base.a);
            }
            """;
    }

    private const string UnlitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 texST;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord * texST.xy + texST.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    private const string UnlitFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * colDiffuse;
        }
        """;

    private readonly LitProgram _anyLights = new(Vertex, Fragment);
    // By number of lights, made when first needed.
    private readonly LitProgram?[] _directionalLights = new LitProgram?[MaxLights + 1];
    private readonly int _unlitTexST;
    private LitProgram _current;

    public LitShader()
    {
        _current = _anyLights;
        UnlitProgram = Raylib.LoadShaderFromMemory(UnlitVertex, UnlitFragment);
        if (UnlitProgram.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The unlit mesh shader did not compile (see the GL warnings above).");
        _unlitTexST = Raylib.GetShaderLocation(UnlitProgram, "texST");
    }

    /// <summary>The lit program for the lights of the last <see cref="SetLights"/>.</summary>
    public RlShader Program => _current.Shader;

    public RlShader UnlitProgram { get; }

    /// <summary>
    /// Reaches the program in SetLights, so a change shows after the next call. The default leaves
    /// a surface that no light reaches at a quarter of its base colour.
    /// </summary>
    public Vector3 Ambient { get; set; } = new(0.25f);

    public void SetLights(IReadOnlyList<Light> lights, Vector3 headlightDirection)
    {
        var posType = new Vector4[MaxLights];
        var dirRange = new Vector4[MaxLights];
        var colorCone = new Vector4[MaxLights];
        int count = 0;
        bool directionalOnly = true;
        foreach (var light in lights)
        {
            if (count == MaxLights) break;
            var t = light.Transform;
            float type = light.Type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
            directionalOnly &= light.Type == LightType.Directional;
            posType[count] = new Vector4(t.Position, type);
            dirRange[count] = new Vector4(Vector3.Normalize(t.Forward), light.Range);
            var c = light.Color * light.Intensity;
            colorCone[count] = new Vector4(c.R, c.G, c.B, MathF.Cos(light.SpotAngle * 0.5f * Maths.Deg2Rad));
            count++;
        }
        if (count == 0)
        {
            // A scene without lights would be flat black: light it from the viewer instead.
            posType[0] = new Vector4(0f, 0f, 0f, 0f);
            dirRange[0] = new Vector4(Vector3.Normalize(headlightDirection), 0f);
            colorCone[0] = new Vector4(0.8f, 0.8f, 0.8f, 0f);
            count = 1;
        }
        _current = directionalOnly ? _directionalLights[count] ??= new LitProgram(DirectionalVertex, DirectionalFragment(count)) : _anyLights;
        _current.SetLights(count, posType, dirRange, colorCone, Ambient);
    }

    /// <summary>A surface's uniforms, in the program that draws it (<see cref="UnlitProgram"/> when it is not lit).</summary>
    public void SetSurface(bool lit, bool flipNormal, Vector2 textureScale, Vector2 textureOffset)
    {
        if (!lit)
        {
            Raylib.SetShaderValue(UnlitProgram, _unlitTexST, new Vector4(textureScale, textureOffset.X, textureOffset.Y), ShaderUniformDataType.Vec4);
            return;
        }
        _current.SetSurface(flipNormal, textureScale, textureOffset);
    }

    public void Dispose()
    {
        _anyLights.Dispose();
        foreach (var program in _directionalLights) program?.Dispose();
        Raylib.UnloadShader(UnlitProgram);
    }

    /// <summary>One lit program and where its uniforms are.</summary>
    private sealed class LitProgram : IDisposable
    {
        private readonly int _texST, _flipNormal, _ambient, _lightCount, _lightPosType, _lightDirRange, _lightColorCone;

        public LitProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            if (Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The mesh shader did not compile (see the GL warnings above).");
            _texST = Raylib.GetShaderLocation(Shader, "texST");
            _flipNormal = Raylib.GetShaderLocation(Shader, "flipNormal");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _lightCount = Raylib.GetShaderLocation(Shader, "lightCount");
            _lightPosType = Raylib.GetShaderLocation(Shader, "lightPosType");
            _lightDirRange = Raylib.GetShaderLocation(Shader, "lightDirRange");
            _lightColorCone = Raylib.GetShaderLocation(Shader, "lightColorCone");
        }

        public RlShader Shader { get; }

        public void SetLights(int count, Vector4[] posType, Vector4[] dirRange, Vector4[] colorCone, Vector3 ambient)
        {
            // A program without the point and spot terms has no positions nor count: GL gives them no location to set.
            if (_lightCount >= 0) Raylib.SetShaderValue(Shader, _lightCount, count, ShaderUniformDataType.Int);
            if (_lightPosType >= 0) Raylib.SetShaderValueV(Shader, _lightPosType, posType, ShaderUniformDataType.Vec4, MaxLights);
            Raylib.SetShaderValueV(Shader, _lightDirRange, dirRange, ShaderUniformDataType.Vec4, MaxLights);
            Raylib.SetShaderValueV(Shader, _lightColorCone, colorCone, ShaderUniformDataType.Vec4, MaxLights);
            Raylib.SetShaderValue(Shader, _ambient, ambient, ShaderUniformDataType.Vec3);
        }

        public void SetSurface(bool flipNormal, Vector2 textureScale, Vector2 textureOffset)
        {
            Raylib.SetShaderValue(Shader, _flipNormal, flipNormal ? 1 : 0, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, _texST, new Vector4(textureScale, textureOffset.X, textureOffset.Y), ShaderUniformDataType.Vec4);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }
}
