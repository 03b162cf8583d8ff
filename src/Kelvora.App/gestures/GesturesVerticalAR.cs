/*
 * Drags one model through its along-Z translation calls, holding it in _currentModel between begin
 * and end. Drag and EndDrag return early unless that model reports IsTranslating. The manager's
 * box and its time-out flag are switched on at the start, and the end resets only the time-out
 * flag.
 */
using System.Numerics;

namespace Kelvora.App;

/// <summary>The mode for wall models: a drag moves the model towards or away from the viewer within its own vertical plane; nothing else.</summary>
public sealed class GesturesVerticalAR : GesturesTypeCommon
{
    public override void BeginDrag(Vector2 p)
    {
        if (UtilsHitSomething.hitTest(p, "")?.GetComponent<ModelProperties>() is not { } model) return;
        setDebugText?.Invoke("Begin Translate", 0);
        _currentModel = model;
        model.translateAlongZBegin(p);
        setSelectedModel?.Invoke(model);
        // Without a manager the drag still proceeds, since the model is already translating; only
        // the box flags are skipped.
        if (ModelsManager.instance is not { } manager) return;
        manager.VisibleBoundingBox = true;
        manager.VisibleBoundingBoxAndRotationTimeOut = true;
    }

    public override void Drag(Vector2 p)
    {
        if (_currentModel is not { IsTranslating: true } model) return;
        setDebugText?.Invoke("Move Translate", 0);
        model.moveTo(model.translateAlongZMove(p));
    }

    public override void EndDrag(Vector2 p)
    {
        if (_currentModel is not { IsTranslating: true } model) return;
        setDebugText?.Invoke("End translation", 0);
        model.translateAlongZEnd();
        if (ModelsManager.instance is { } manager) manager.VisibleBoundingBoxAndRotationTimeOut = false;
        _currentModel = null;
    }
}
