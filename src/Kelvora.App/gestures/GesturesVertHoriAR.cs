/*
 * Runs a one-model drag as a begin, move and end sequence, with _currentModel carrying the model
 * from one call to the next. BeginDrag must hit a model first; the later calls act only while that
 * model reports IsTranslating. The model computes its own positions.
 */
using System.Numerics;

namespace Kelvora.App;

/// <summary>The mode that only moves models along their surface, with the box hidden while they move.</summary>
public sealed class GesturesVertHoriAR : GesturesTypeCommon
{
    public override void BeginDrag(Vector2 p)
    {
        if (UtilsHitSomething.hitTest(p, "")?.GetComponent<ModelProperties>() is not { } model) return;
        setDebugText?.Invoke("Begin Translate", 0);
        _currentModel = model;
        model.translateBegin(p);
        setSelectedModel?.Invoke(model);
        if (ModelsManager.instance is not { } manager) return;
        manager.VisibleBoundingBox = false;
        manager.VisibleBoundingBoxAndRotationTimeOut = false;
    }

    public override void Drag(Vector2 p)
    {
        if (_currentModel is not { IsTranslating: true } model) return;
        setDebugText?.Invoke("Move Translate", 0);
        model.moveTo(model.getTranslatedPosition(p));
    }

    /// <summary>
    /// Clearing _currentModel last makes further Drag calls do nothing until BeginDrag hits a model
    /// again.
    /// </summary>
    public override void EndDrag(Vector2 p)
    {
        if (_currentModel is not { IsTranslating: true } model) return;
        setDebugText?.Invoke("End translation", 0);
        model.translateEnd();
        if (ModelsManager.instance is { } manager) manager.VisibleBoundingBoxAndRotationTimeOut = false;
        _currentModel = null;
    }
}
