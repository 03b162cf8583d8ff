using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Shows its first child exactly while another object (a label) is shown.</summary>
public sealed class ShowAlongText : Component
{
    public SceneObject? _text;

    protected override void OnUpdate()
    {
        if (Transform.ChildCount == 0) return;
        var child = Transform.GetChild(0).SceneObject;
        bool shown = Exists(_text) && _text.ActiveSelf;
        if (child.ActiveSelf != shown) child.SetActive(shown);
    }
}
