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

    protected override void OnLateUpdate()
    {
        bool shown = room is not null && Exists(room);
        if (shown) Transform.Position = room!.Position;
        foreach (var text in SceneObject.GetComponentsInChildren<TextMesh>(includeInactive: true)) text.Enabled = shown;
    }
}
