using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>A pop-up menu a toolbar button carries: the button toggles it, and closing the button's sub-bars closes it.</summary>
public interface IToolbarContextMenu
{
    void Open();
    void Close();
    void SwitchState();
}

/// <summary>The scroll zone of a toolbar's sub-bar; its type marks the zones that belong to toolbars.</summary>
public sealed class ToolbarScrollRect : ScrollRect
{
}

/// <summary>A holder for a toolbar's JSON text and materials; it does nothing when started.</summary>
public sealed class ToolbarGenerateJson : Component
{
    public string? jsonAsset;
    public List<Material> subMaterials = [];
}

/// <summary>An empty record: no toolbar description is read or written.</summary>
[Serializable]
public sealed class KelvoraToolbarJson
{
}
