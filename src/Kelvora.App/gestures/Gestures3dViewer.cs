using System.Numerics;

namespace Kelvora.App;

/// <summary>The 3D viewer mode: a drag turns the selected model freely; taps do nothing.</summary>
public sealed class Gestures3dViewer : GesturesTypeCommon
{
    public override void BeginDrag(Vector2 p) => ModelsManager.instance?.selectedModel?.viewerRotateBegin(p);

    public override void Drag(Vector2 p) => ModelsManager.instance?.selectedModel?.viewerRotateMove(p);

    public override void EndDrag(Vector2 p) => ModelsManager.instance?.selectedModel?.viewerRotateEnd();
}
