using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// Holds the height text of a confirmed room: it goes with the room as the room follows the floor, and is drawn
/// only while that room exists (the panels may remove a finished room).
/// </summary>
public sealed class RoomHeightAnchor : Component
{
    /// <summary>The room whose height the text shows.</summary>
    public Transform? room;

    private bool? _shown;

    protected override void OnLateUpdate()
    {
        bool shown = room is not null && Exists(room);
        if (shown) Transform.Position = room!.Position;
        if (_shown == shown) return;
        _shown = shown;
        foreach (var renderer in SceneObject.GetComponentsInChildren<Renderer>(includeInactive: true)) renderer.Enabled = shown;
    }
}
