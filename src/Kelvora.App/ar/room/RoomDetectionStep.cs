using System.Collections;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// One screen of the room detection, run in sequence by <see cref="RoomDetectionManager"/>. The manager activates
/// the step's object when it opens it and deactivates it when it leaves it; every step shares the room being built.
/// </summary>
public abstract class RoomDetectionStep : Component
{
    /// <summary>The room being built, shared by every step.</summary>
    public RoomDetectionManager.RoomObjectStorage? currentRoom { get; set; }

    /// <summary>The user confirmed the step.</summary>
    public abstract void OnFinish();

    /// <summary>Undoes what changed since the step was opened from the hub.</summary>
    public virtual void CancelChanges()
    {
    }

    /// <summary>The step is entered going forward, after it was cleared and opened.</summary>
    public virtual void StartStep()
    {
    }

    /// <summary>Deletes everything the step produced.</summary>
    public abstract void ClearDatas();

    /// <summary>The step's screen is shown.</summary>
    public abstract void OnOpen();

    /// <summary>
    /// Slides one of the step's buttons open. While the step is being activated its buttons are not switched on
    /// yet, and would not move: then the slide starts in the next frame.
    /// </summary>
    protected void OpenButton(PanelWrapper? button)
    {
        if (button is null) return;
        if (button.IsActiveAndEnabled) button.SwitchState(true, PanelWrapper.DefaultSmoothSpeed);
        else StartTask(OpenNextFrame(button));
    }

    private static IEnumerator OpenNextFrame(PanelWrapper button)
    {
        yield return null;
        if (button.IsActiveAndEnabled) button.SwitchState(true, PanelWrapper.DefaultSmoothSpeed);
    }
}
