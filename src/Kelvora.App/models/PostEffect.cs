using System.Collections;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;

namespace Kelvora.App;

/// <summary>
/// The highlight on the main camera: a second camera draws the objects of the "HighLight" layer flat into a
/// mask, and the image is composited with an outline around them. It runs only while something is highlighted.
/// </summary>
public sealed class PostEffect : CameraEffect
{
    private const string _layerName = "HighLight";
    public const string TempCameraName = "tmpCameraHighLight";

    private Camera? _attachedCamera;
    private Camera? _tempCam;
    private RenderTexture? _tempRT;

    /// <summary>The shader that draws objects flat.</summary>
    public Shader? DrawSimple = ShaderRegistry.Find(ShaderRegistry.DrawSimple);

    /// <summary>The compositing material: the mask as its texture, the image as "_SceneTex".</summary>
    public Material? material = new(ShaderRegistry.Find(ShaderRegistry.HighlightComposite)!);

    public static string LayerName => _layerName;

    protected override void OnStart()
    {
        if (Layers.NameToLayer(_layerName) < 0) Log.Error("Layer " + _layerName + " not exist ..");
        _attachedCamera = Camera;
        var obj = new SceneObject(TempCameraName);
        _tempCam = obj.AddComponent<Camera>();
        _tempCam.Enabled = false;
    }

    protected override void OnDestroy()
    {
        if (Exists(_tempCam)) Destroy(_tempCam.SceneObject);
    }

    protected override void OnRenderImage(RenderTexture source, RenderTexture? destination)
    {
        if (!Exists(_tempCam) || !Exists(_attachedCamera) || DrawSimple is null || material is null)
        {
            Graphics.Blit(source, destination);
            return;
        }
        _tempCam.CopyFrom(_attachedCamera);
        _tempCam.ClearFlags = CameraClearFlags.SolidColor;
        _tempCam.BackgroundColor = Kelvora.Engine.Mathematics.Color.Black;
        _tempCam.CullingMask = 1 << Layers.NameToLayer(_layerName);
        if (_tempRT is null || _tempRT.Width != source.Width || _tempRT.Height != source.Height)
        {
            if (_tempRT is not null)
            {
                Log.Info("RenderTexture is released ");
                Destroy(_tempRT);
            }
            _tempRT = new RenderTexture(source.Width, source.Height, 0, RenderTextureFormat.RGB565, "Highlight mask");
            Log.Info("RenderTexture is created " + _tempRT.IsCreated() + " to " + source.Width + " " + source.Height);
        }
        _tempCam.TargetTexture = _tempRT;
        _tempCam.RenderWithShader(DrawSimple);
        material.SetTexture("_SceneTex", source);
        Graphics.Blit(_tempRT, destination, material);
    }

    /// <summary>
    /// With <paramref name="value"/>, puts the hierarchy (inactive objects included, lines and 3D texts left out) on
    /// the highlight layer; without, puts all of it on the named layer.
    /// </summary>
    public static void selectObject(SceneObject node, bool value, string defaultLayerName)
    {
        int highlight = Layers.NameToLayer(_layerName);
        int layer = value ? highlight : Math.Max(0, Layers.NameToLayer(defaultLayerName));
        foreach (var obj in node.Transform.DepthFirst())
        {
            if (value && (obj.GetComponent<LineRenderer>() is not null || obj.GetComponent<TextMesh>() is not null)) continue;
            obj.Layer = layer;
        }
    }

    public const string OutlineColorProperty = "_OutlineColor";
    public const float FlashSeconds = 0.6f;

    /// <summary>The outline's own colour, which a flash starts from white and eases back to.</summary>
    public static readonly Color OutlineColor = new(1f, 0.55f, 0f);

    private ResumableTask? _flash;

    /// <summary>
    /// The highlight flashes after the given renderers changed (a material swap): the outline turns white and eases
    /// back to its colour over <see cref="FlashSeconds"/>. Nothing happens while the effect is not running.
    /// </summary>
    public void highlightAnimation(IReadOnlyCollection<Renderer> renderers)
    {
        if (renderers.Count == 0 || !IsActiveAndEnabled || material is null) return;
        StopTask(_flash);
        _flash = StartTask(Flash(material));
    }

    private static IEnumerator Flash(Material outline)
    {
        for (float t = 0f; t < FlashSeconds; t += Time.DeltaTime)
        {
            float k = 1f - t / FlashSeconds;
            outline.SetColor(OutlineColorProperty, Color.Lerp(OutlineColor, Color.White, k * k));
            yield return null;
        }
        outline.SetColor(OutlineColorProperty, OutlineColor);
    }

    /// <summary>Runs the effects of the scene, or stops them while nothing is highlighted (their passes cost a frame dearly).</summary>
    public static void SetRunning(bool running)
    {
        foreach (var effect in SceneObject.FindComponents<PostEffect>(includeInactive: true)) effect.Enabled = running;
    }
}
