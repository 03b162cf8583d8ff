using System.Numerics;
using System.Reflection;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Raylib_cs;
using EngineMaterial = Kelvora.Engine.Rendering.Material;
using EngineRenderTexture = Kelvora.Engine.Rendering.RenderTexture;
using RlShader = Raylib_cs.Shader;
using Color = Kelvora.Engine.Mathematics.Color;

namespace Kelvora.Desktop.Rendering;

/// <summary>
/// Runs a camera's image hooks (source image in, destination out) and carries out blits, including the
/// highlight composite: the scene with an outline around the set pixels of a mask.
/// </summary>
internal sealed class ImageEffects : IDisposable
{
    private const string Vertex2D = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    // texture0 is the mask (what the highlight camera drew), sceneTex the finished image.
    private const string OutlineFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D sceneTex;
        uniform vec2 texel;
        uniform vec4 outlineColor;
        out vec4 finalColor;
        float maskAt(vec2 uv) { vec4 m = texture(texture0, uv); return max(max(m.r, m.g), m.b) * m.a; }
        void main()
        {
            vec4 scene = texture(sceneTex, fragTexCoord);
            float centre = maskAt(fragTexCoord);
            float around = 0.0;
            for (int x = -3; x <= 3; x++)
                for (int y = -3; y <= 3; y++)
                    around = max(around, maskAt(fragTexCoord + vec2(x, y) * texel));
            if (centre < 0.5 && around > 0.5) finalColor = vec4(outlineColor.rgb, 1.0);
            else if (centre >= 0.5) finalColor = vec4(mix(scene.rgb, outlineColor.rgb, 0.12), 1.0);
            else finalColor = vec4(scene.rgb, 1.0);
        }
        """;

    private static readonly Dictionary<Type, bool> _hasHook = [];

    private readonly GpuCache _cache;
    private readonly Dictionary<Camera, EngineRenderTexture> _sources = [];
    private readonly RlShader _outline;
    private readonly int _sceneTexLocation, _texelLocation, _outlineColorLocation;
    private Rect? _screenArea;

    public ImageEffects(GpuCache cache)
    {
        _cache = cache;
        _outline = Raylib.LoadShaderFromMemory(Vertex2D, OutlineFragment);
        if (_outline.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("The outline shader did not compile.");
        _sceneTexLocation = Raylib.GetShaderLocation(_outline, "sceneTex");
        _texelLocation = Raylib.GetShaderLocation(_outline, "texel");
        _outlineColorLocation = Raylib.GetShaderLocation(_outline, "outlineColor");
    }

    /// <summary>The outline colour of the highlight composite, unless its material sets "_OutlineColor".</summary>
    public static Color DefaultOutlineColor => new(1f, 0.55f, 0f);

    public const string OutlineColorProperty = "_OutlineColor";

    /// <summary>True for an effect whose type overrides the image hook (the others must not swallow the image).</summary>
    public static bool HasImageHook(CameraEffect effect)
    {
        var type = effect.GetType();
        if (_hasHook.TryGetValue(type, out var has)) return has;
        var method = type.GetMethod("OnRenderImage", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(EngineRenderTexture), typeof(EngineRenderTexture)]);
        has = method is not null && method.DeclaringType != typeof(CameraEffect);
        _hasHook[type] = has;
        return has;
    }

    /// <summary>The image a camera with hooks draws into, sized like its final target.</summary>
    public EngineRenderTexture Source(Camera camera, int width, int height)
    {
        if (_sources.TryGetValue(camera, out var rt) && rt.Width == width && rt.Height == height) return rt;
        rt = new EngineRenderTexture(width, height, name: "Camera image");
        _sources[camera] = rt;
        return rt;
    }

    public void Run(Camera camera, List<CameraEffect> effects, EngineRenderTexture source, EngineRenderTexture? destination, Rect pixelRect)
    {
        var current = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            var target = last ? destination : new EngineRenderTexture(source.Width, source.Height, name: "Effect step");
            _screenArea = target is null ? pixelRect : null;
            effects[i].RunRenderImage(current, target);
            _screenArea = null;
            current = target ?? current;
        }
    }

    /// <summary>Copies a texture into a target (null: the screen, or the camera's area of it during an image hook).</summary>
    // The window's samples per pixel, asked once while it is the target.
    private int? _windowSamples;

    public void Blit(Texture source, EngineRenderTexture? destination, EngineMaterial? material)
    {
        if (destination is null && material is null && _screenArea is null && source is EngineRenderTexture image
            && image.Width == Raylib.GetScreenWidth() && image.Height == Raylib.GetScreenHeight() && (_windowSamples ??= Gl.Samples()) <= 1)
        {
            // A whole picture onto the screen as it is: a copy costs a software renderer far less than a textured draw.
            // GL copies into a multisampled window not at all, so that one keeps the draw below.
            Rlgl.DrawRenderBatchActive();
            Gl.CopyToWindow(_cache.GetTarget(image).Id, image.Width, image.Height);
            return;
        }
        var texture = _cache.GetTexture(source);
        bool outline = material?.Shader.Name == ShaderRegistry.HighlightComposite;
        if (destination is not null) Raylib.BeginTextureMode(_cache.GetTarget(destination));
        int width = destination?.Width ?? Raylib.GetScreenWidth(), height = destination?.Height ?? Raylib.GetScreenHeight();
        var area = destination is null && _screenArea is { } a ? a : new Rect(0f, 0f, width, height);

        if (outline)
        {
            // Shader first: switching shaders flushes the batch, which forgets extra bound textures.
            Raylib.BeginShaderMode(_outline);
            var scene = material!.GetTexture("_SceneTex");
            Raylib.SetShaderValueTexture(_outline, _sceneTexLocation, scene is null ? texture : _cache.GetTexture(scene));
            Raylib.SetShaderValue(_outline, _texelLocation, new Vector2(1f / texture.Width, 1f / texture.Height), ShaderUniformDataType.Vec2);
            var color = material.HasProperty(OutlineColorProperty) ? material.GetColor(OutlineColorProperty) : DefaultOutlineColor;
            Raylib.SetShaderValue(_outline, _outlineColorLocation, new Vector4(color.R, color.G, color.B, color.A), ShaderUniformDataType.Vec4);
        }
        var tint = !outline && material is not null ? SceneRenderer.ToRl(material.Color) : Raylib_cs.Color.White;
        // Source area in texels. Rows count from the bottom in every texture here, and a target is filled the same way,
        // so the negative height (raylib's vertical flip) puts them the right way up.
        float sx = area.X / width * texture.Width, sw = area.Width / width * texture.Width;
        float sy = area.Y / height * texture.Height, sh = area.Height / height * texture.Height;
        var sourceRect = new Rectangle(sx, sy, sw, -sh);
        var targetRect = new Rectangle(area.X, height - area.YMax, area.Width, area.Height);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Raylib.DrawTexturePro(texture, sourceRect, targetRect, Vector2.Zero, 0f, tint);
        if (outline) Raylib.EndShaderMode();
        if (destination is not null) Raylib.EndTextureMode();
    }

    public void Dispose() => Raylib.UnloadShader(_outline);
}
