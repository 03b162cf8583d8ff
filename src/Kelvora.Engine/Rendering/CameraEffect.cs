using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Rendering;

/// <summary>
/// Base of post-effects on a camera's object. The backend calls the Run methods around drawing that
/// camera, in object order; the hooks do nothing unless overridden.
/// </summary>
public abstract class CameraEffect : Component
{
    public Camera? Camera => SceneObject.GetComponent<Camera>();

    public void RunPreCull() => OnPreCull();
    public void RunPreRender() => OnPreRender();
    public void RunPostRender() => OnPostRender();

    /// <summary>
    /// <paramref name="source"/> holds the drawn image; the effect writes <paramref name="destination"/>
    /// (null: the screen), usually with <see cref="Graphics.Blit"/>.
    /// </summary>
    public void RunRenderImage(RenderTexture source, RenderTexture? destination) => OnRenderImage(source, destination);

    protected virtual void OnPreCull() { }
    protected virtual void OnPreRender() { }
    protected virtual void OnPostRender() { }
    protected virtual void OnRenderImage(RenderTexture source, RenderTexture? destination) { }
}
