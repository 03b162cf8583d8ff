/*
 * Turns single, double and long taps into callbacks and model actions by hit-testing the scene at
 * the tapped point. A single tap branches on what was hit: nothing, a model, or an object on the
 * ground layer, where the selected model may be recentred. Model selection goes out through the
 * inherited delegates, which may be unset, while the box state lives on the shared models manager.
 */
using System.Globalization;
using System.Numerics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;

namespace Kelvora.App;

/// <summary>The taps of the AR modes: a tap on a model selects it and toggles its box, a double tap plays its animation; a tap on nothing is reported.</summary>
public sealed class GesturesCommonTap : GesturesTypeCommon
{
    public override void SingleTap(Vector2 p)
    {
        var hit = UtilsHitSomething.hitTest(p, "");
        if (UtilsHitSomething.hitUI(p)) return;
        if (hit is null)
        {
            Log.Info("Single Tap on Nothing " + Position(p));
            setDebugText?.Invoke("Single on Nothing", 0);
            onClickNothing?.Invoke(p);
            return;
        }
        setDebugText?.Invoke("Single Tap on Model", 0);
        if (hit.GetComponent<ModelProperties>() is { } model)
        {
            setSelectedModel?.Invoke(model);
            if (ModelsManager.instance is { } manager) manager.VisibleBoundingBoxAndRotation = !manager.VisibleBoundingBoxAndRotation;
            model.InitSelection();
            return;
        }
        // A hit that is neither a model nor on the ground layer ends here, without reaching
        // onClickNothing.
        if (hit.Layer != Layers.Ground) return;
        Log.Info("Single Tap on AR Plane : recenter model " + UtilsHitSomething.selectedObject?.Name);
        // The tapped plane takes the selected model only while its box is shown.
        if (ModelsManager.instance is { VisibleBoundingBoxAndRotation: true, selectedModel: { } selected } && UtilsHitSomething.selectedObject is not null &&
            GroundDetection.instance is { } ground)
        {
            var point = UtilsHitSomething.lastHitPoint;
            ground.RecenterModel(selected, point, UtilsHitSomething.lastHitNormal, ModelProperties.PlacementFlag.ConfirmedSurface);
            Log.Info("move model " + point.ToString());
            return;
        }
        // A ground tap that cannot recentre, for instance because the box is hidden, counts as a
        // tap on nothing.
        onClickNothing?.Invoke(p);
    }

    public override void DoubleTap(Vector2 p)
    {
        if (UtilsHitSomething.hitTest(p, "")?.GetComponent<ModelProperties>() is not { } model) return;
        setSelectedModel?.Invoke(model);
        model.launchAnimation(p);
    }

    public override void LongTap(Vector2 p)
    {
        if (UtilsHitSomething.hitTest(p, "") is not null) Log.Info("Long tap");
    }

    /// <summary>
    /// The invariant culture keeps a dot as decimal separator on every device: (12.34, 5) gives
    /// "(12.3, 5.0)".
    /// </summary>
    private static string Position(Vector2 p) =>
        "(" + p.X.ToString("F1", CultureInfo.InvariantCulture) + ", " + p.Y.ToString("F1", CultureInfo.InvariantCulture) + ")";
}
