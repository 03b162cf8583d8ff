using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>
/// The AR mode: a drag on a model moves it along its surface, a drag on a corner handle turns it, a drag on a
/// height handle raises or lowers it; two fingers turn the selected model; a pinch shows its box.
/// </summary>
public sealed class GesturesAR : GesturesTypeCommon
{
    public override void BeginDrag(Vector2 p)
    {
        // Detected planes are looked through, so a plane in front of a model does not hide it.
        var hit = UtilsHitSomething.hitTest(p, "ARF_ground");
        if (hit is null) return;
        var manager = ModelsManager.instance;
        if (hit.GetComponent<ModelProperties>() is { } model)
        {
            setDebugText?.Invoke("Begin Translate", 0);
            _currentModel = model;
            model.translateBegin(p);
            setSelectedModel?.Invoke(model);
            if (manager is null) return;
            manager.VisibleBoundingBox = true;
            manager.VisibleBoundingBoxAndRotation = true;
            return;
        }
        if (hit.Name is BoundingBoxTemplate.CornersName or BoundingBoxTemplate.VerticalCornersName)
        {
            setDebugText?.Invoke(hit.Name == BoundingBoxTemplate.CornersName ? "Begin rotation" : "Begin vertical rotation", 0);
            if (AttachedModel(hit) is not { } turned) return;
            _currentModel = turned;
            turned.rotateBegin(p);
            if (manager is not null) manager.VisibleBoundingBoxAndRotationTimeOut = true;
            return;
        }
        if (hit.Name.Contains(BoundingBoxTemplate.HeightHandleName, StringComparison.Ordinal))
        {
            setDebugText?.Invoke("Begin updown", 0);
            if (AttachedModel(hit.Transform.Parent?.Parent?.SceneObject) is not { } raised) return;
            _currentModel = raised;
            raised.updownBegin(p);
            if (manager is not null) manager.VisibleBoundingBoxAndRotationTimeOut = true;
        }
    }

    public override void Drag(Vector2 p)
    {
        if (_currentModel is not { } model) return;
        if (model.IsTranslating)
        {
            setDebugText?.Invoke("Move Translate", 0);
            model.moveTo(model.getTranslatedPosition(p));
        }
        else if (model.IsRotating)
        {
            setDebugText?.Invoke("Move Rotate", 0);
            model.rotateTo(model.getRotatedAngle(p));
        }
        else if (model.IsUpDowning)
        {
            setDebugText?.Invoke("Move Up and Down", 0);
            model.moveTo(model.getZTranslatedPosition(p));
        }
    }

    public override void EndDrag(Vector2 p)
    {
        if (_currentModel is not { } model) return;
        if (model.IsTranslating)
        {
            setDebugText?.Invoke("End translation", 0);
            model.translateEnd();
        }
        else if (model.IsRotating)
        {
            setDebugText?.Invoke("End rotation", 0);
            model.rotateEnd();
        }
        else if (model.IsUpDowning)
        {
            setDebugText?.Invoke("End up down", 0);
            model.updownEnd();
        }
        else
        {
            return;
        }
        if (ModelsManager.instance is { } manager) manager.VisibleBoundingBoxAndRotationTimeOut = false;
        _currentModel = null;
    }

    /// <summary>Two fingers always turn the selected model, wherever they are.</summary>
    public override void BeginRotation(Vector2 p)
    {
        if (ModelsManager.instance is not { } manager || manager.selectedModel is not { } selected) return;
        setDebugText?.Invoke("Begin Rotate two fingers", 0);
        _currentModel = selected;
        setSelectedModel?.Invoke(selected);
        selected.rotateBegin(p);
        manager.VisibleBoundingBox = true;
    }

    public override void Rotation(Vector2 p, float value)
    {
        if (_currentModel is not { IsRotating: true } model) return;
        setDebugText?.Invoke("Move Rotate two fingers", 0);
        model.rotateTo(model.rotateMove(value));
    }

    public override void EndRotation(Vector2 p)
    {
        if (_currentModel is not { IsRotating: true } model) return;
        setDebugText?.Invoke("End Rotate two fingers", 0);
        model.rotateEnd();
        if (ModelsManager.instance is { } manager) manager.VisibleBoundingBox = false;
        _currentModel = null;
    }

    /// <summary>A pinch shows the pinched model's box; models are never resized.</summary>
    public override void BeginScale(Vector2 p) => ShowBoxOfModelAt(p, true);

    public override void EndScale(Vector2 p) => ShowBoxOfModelAt(p, false);

    private void ShowBoxOfModelAt(Vector2 p, bool visible)
    {
        if (UtilsHitSomething.hitTest(p, "")?.GetComponent<ModelProperties>() is not { } model) return;
        _currentModel = model;
        if (ModelsManager.instance is { } manager) manager.VisibleBoundingBox = visible;
    }

    /// <summary>The model a handle acts on, if it still exists and is a model.</summary>
    internal static ModelProperties? AttachedModel(SceneObject? handle) =>
        handle?.GetComponent<CornersRotation>()?.attachedObject?.GetComponent<ModelProperties>();
}
