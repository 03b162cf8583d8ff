/*
 * Routes touch gestures from the shared recogniser to the components that act on them. OnCreate
 * calls SetUpGestures, which adds the tap handler and one mode object, builds twelve delegates and
 * subscribes them. From then on OnUpdate drives the recogniser once per frame, and its events come
 * back through those delegates: drags, rotations and scalings reach the mode object, taps whatever
 * TapReceiver selects. OnDestroy unsubscribes through TearDownGestures before it destroys the
 * receivers.
 */
using System.Numerics;
using Kelvora.Engine.Input;

namespace Kelvora.App;

public sealed partial class ModelsManager
{
    /// <summary>
    /// Kept in fields because -= removes a handler only when given an equal delegate; a lambda
    /// written again in TearDownGestures would not match.
    /// </summary>
    private SingleFingerAction? _onSingleOneTap, _onDoubleOneTap, _onLongOneTap, _onBeginDrag, _onDrag, _onEndDrag;
    private TwoFingersAction? _onRotateBegin, _onRotate, _onRotateEnd, _onScaleBegin, _onScale, _onScaleEnd;
    /// <summary>
    /// The recogniser that currently holds the subscriptions, so teardown detaches from that one
    /// and OnUpdate can notice its destruction.
    /// </summary>
    private DetectGesture? _detectGesture;

    /// <summary>The tap handler, the mode object, and the twelve gestures of the recogniser routed to them.</summary>
    private void SetUpGestures()
    {
        _gesturesCommonTap = AddComponent<GesturesCommonTap>();
        // Chosen once, so gesturesType must be set before OnCreate; AR also covers any unlisted
        // value.
        _gesturesType = gesturesType switch
        {
            GesturesType.VerticalAR => AddComponent<GesturesVerticalAR>(),
            GesturesType.VertHoriAR => AddComponent<GesturesVertHoriAR>(),
            GesturesType.Viewer3d => AddComponent<Gestures3dViewer>(),
            _ => AddComponent<GesturesAR>(),
        };
        foreach (var receiver in new GesturesTypeCommon[] { _gesturesType, _gesturesCommonTap })
        {
            receiver.setDebugText = setDebugText;
            receiver.setSelectedModel = setSelectedModel;
            receiver.onClickNothing = onClickNothing;
        }

        // The receiver is looked up when the gesture fires, not here, so these delegates stay
        // valid across resubscriptions.
        _onSingleOneTap = p => TapReceiver?.SingleTap(p);
        _onDoubleOneTap = p => TapReceiver?.DoubleTap(p);
        _onLongOneTap = p => TapReceiver?.LongTap(p);
        _onBeginDrag = p => _gesturesType?.BeginDrag(p);
        _onDrag = p => _gesturesType?.Drag(p);
        _onEndDrag = p => _gesturesType?.EndDrag(p);
        // Begin and end handlers drop the second argument; only the ongoing rotation and scale
        // pass it on.
        _onRotateBegin = (p, _) => _gesturesType?.BeginRotation(p);
        _onRotate = (p, v) => _gesturesType?.Rotation(p, v);
        _onRotateEnd = (p, _) => _gesturesType?.EndRotation(p);
        _onScaleBegin = (p, _) => _gesturesType?.BeginScale(p);
        _onScale = (p, v) => _gesturesType?.Scale(p, v);
        _onScaleEnd = (p, _) => _gesturesType?.EndScale(p);
        Subscribe();
    }

    // Again whenever the shared recogniser was destroyed and made anew.
    private void Subscribe()
    {
        // Call this once per recogniser: a second call on a living one would deliver each gesture
        // twice.
        var gestures = _detectGesture = DetectGesture.instance;
        gestures.OnSingleOneTap += _onSingleOneTap;
        gestures.OnDoubleOneTap += _onDoubleOneTap;
        gestures.OnLongOneTap += _onLongOneTap;
        gestures.OnBeginDrag += _onBeginDrag;
        gestures.OnDrag += _onDrag;
        gestures.OnEndDrag += _onEndDrag;
        gestures.OnRotateBegin += _onRotateBegin;
        gestures.OnRotate += _onRotate;
        gestures.OnRotateEnd += _onRotateEnd;
        gestures.OnScaleBegin += _onScaleBegin;
        gestures.OnScale += _onScale;
        gestures.OnScaleEnd += _onScaleEnd;
    }

    private void TearDownGestures()
    {
        if (!Exists(_detectGesture)) return;
        var gestures = _detectGesture;
        gestures.OnSingleOneTap -= _onSingleOneTap;
        gestures.OnDoubleOneTap -= _onDoubleOneTap;
        gestures.OnLongOneTap -= _onLongOneTap;
        gestures.OnBeginDrag -= _onBeginDrag;
        gestures.OnDrag -= _onDrag;
        gestures.OnEndDrag -= _onEndDrag;
        gestures.OnRotateBegin -= _onRotateBegin;
        gestures.OnRotate -= _onRotate;
        gestures.OnRotateEnd -= _onRotateEnd;
        gestures.OnScaleBegin -= _onScaleBegin;
        gestures.OnScale -= _onScale;
        gestures.OnScaleEnd -= _onScaleEnd;
        DetectGesture.destroyDetectGesture();
    }

    /// <summary>Taps go to the tap handler in the AR modes and to the mode object in the 3D viewer.</summary>
    private GesturesTypeCommon? TapReceiver => gesturesType == GesturesType.Viewer3d ? _gesturesType : _gesturesCommonTap;

    // Each frame: the touch count for the debug label, G switches what two fingers do, then the recogniser runs.
    protected override void OnUpdate()
    {
        setDebugText(Inputs.TouchCount.ToString(System.Globalization.CultureInfo.InvariantCulture), 1);
        // Must come before the recogniser is used, as Subscribe replaces a destroyed reference.
        if (!Exists(_detectGesture)) Subscribe();
        var gestures = _detectGesture!;
        // Switched before detection, so the key already counts for this frame's touches.
        if (Inputs.GetKeyDown(KeyCode.G)) gestures.switchTwoFingerRotateScale();
        gestures.detectGestureType();
    }
}
