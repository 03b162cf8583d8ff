using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// What a recognised gesture does to the models: one operation per gesture, all empty here. The models manager
/// owns one object of the mode that suits the app and forwards the recogniser's gestures to it.
/// </summary>
public class GesturesTypeCommon : Component
{
    /// <summary>The model being manipulated by the current drag or two-finger gesture.</summary>
    public ModelProperties? _currentModel;

    public Action<Vector2>? onClickNothing;
    public Action<string, int>? setDebugText;
    public Action<ModelProperties>? setSelectedModel;

    public virtual void SingleTap(Vector2 p) { }
    public virtual void DoubleTap(Vector2 p) { }
    public virtual void TripleTap(Vector2 p) { }
    public virtual void LongTap(Vector2 p) { }
    public virtual void BeginDrag(Vector2 p) { }
    public virtual void Drag(Vector2 p) { }
    public virtual void EndDrag(Vector2 p) { }
    public virtual void BeginRotation(Vector2 p) { }
    public virtual void Rotation(Vector2 p, float value) { }
    public virtual void EndRotation(Vector2 p) { }
    public virtual void BeginUpDown(Vector2 p) { }
    public virtual void UpDown(Vector2 p, float value) { }
    public virtual void EndUpDown(Vector2 p) { }
    public virtual void BeginScale(Vector2 p) { }
    public virtual void Scale(Vector2 p, float value) { }
    public virtual void EndScale(Vector2 p) { }
}
