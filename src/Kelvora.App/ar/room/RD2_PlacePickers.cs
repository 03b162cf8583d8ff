using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>Outlines the floor: the user taps the room's corners on the floor, one picker each.</summary>
public sealed class RD2_PlacePickers : RoomDetectionStep
{
    /// <summary>The placed pickers, in placing order.</summary>
    public readonly List<Transform> roomPickerPlaced = [];

    /// <summary>Shows or hides every placed picker.</summary>
    public void RoomPickerPlacedState(bool state)
    {
        foreach (var picker in roomPickerPlaced)
            if (Exists(picker)) picker.SceneObject.SetActive(state);
    }

    public override void OnFinish() => currentRoom!.verticles = [.. roomPickerPlaced.Select(p => p.Position)];

    public override void ClearDatas()
    {
        foreach (var picker in roomPickerPlaced) Destroy(picker.SceneObject);
        roomPickerPlaced.Clear();
    }

    public override void OnOpen()
    {
    }
}
