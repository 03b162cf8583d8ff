using System.Collections;
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>A one-finger gesture at a screen position (pixels, origin bottom-left).</summary>
public delegate void SingleFingerAction(Vector2 position);

/// <summary>A two-finger gesture at the fingers' midpoint, with its angle, factor or 0.</summary>
public delegate void TwoFingersAction(Vector2 position, float value);

/// <summary>
/// Classifies the screen's touches into taps, double taps, long taps, drags and two-finger turns or pinches,
/// and raises one event per gesture. It does not drive itself: its owners call <see cref="detectGestureType"/>
/// once per frame (or physics step). Only touches are read; the mouse reaches it as touches.
/// </summary>
public sealed class DetectGesture : Component
{
    public enum TwoFingersGestureType
    {
        Rotate = 0,
        Scale = 1,
    }

    public const string ObjectName = "DetectGesture";
    private const float CentimetresPerInch = 2.54f;

    private static DetectGesture? _instance;

    private float _longPressTimeout = 0.5f;
    private float _longPressCurrentTimer;
    private float _dragThreshold = 0.2f;
    private int _tapCount;
    private float _tapTimeout = 0.2f;
    private float _tapCurrentTimer;
    private Vector2 _startPosition;
    private Vector2 _currentPosition;
    private bool _hasDragged;

    public event SingleFingerAction? OnSingleOneTap;
    public event SingleFingerAction? OnDoubleOneTap;
    public event SingleFingerAction? OnLongOneTap;
    public event SingleFingerAction? OnBeginDrag;
    public event SingleFingerAction? OnDrag;
    public event SingleFingerAction? OnEndDrag;

    private ResumableTask? _pendingSingleTap;

    public TwoFingersGestureType twoFingersGestureType = TwoFingersGestureType.Rotate;

    private bool _firstFrame = true;
    private Vector2 _prevPosition0;
    private Vector2 _prevPosition1;

    public event TwoFingersAction? OnRotateBegin;
    public event TwoFingersAction? OnRotate;
    public event TwoFingersAction? OnRotateEnd;
    public event TwoFingersAction? OnScaleBegin;
    public event TwoFingersAction? OnScale;
    public event TwoFingersAction? OnScaleEnd;

    /// <summary>The shared recogniser, created on a root object of its own on first use or after it was destroyed.</summary>
    public static DetectGesture instance
    {
        get
        {
            if (Exists(_instance) && _instance.World == World.Current) return _instance;
            _instance = new SceneObject(ObjectName).AddComponent<DetectGesture>();
            _instance._initOneFingerGesture();
            _instance._initTwoFingersGesture();
            return _instance;
        }
    }

    /// <summary>Destroys the shared recogniser and its object.</summary>
    public static void destroyDetectGesture()
    {
        if (!Exists(_instance)) return;
        DestroyNow(_instance);
        _instance = null;
        DestroyNow(SceneObject.Find(ObjectName));
    }

    /// <summary>Drops the current tap sequence and press, so the press that hit a button feeds no gesture.</summary>
    public void resetDetectGesture() => _oneFingerGestureReset();

    public void switchTwoFingerRotateScale() => _switchTwoFingersRotateScale();

    /// <summary>Processes this frame's touches once; false with no touch or with three or more (nothing changes then).</summary>
    public bool detectGestureType()
    {
        var input = World.Input;
        if (input.TouchCount == 1)
        {
            _oneFingerStep(input.GetTouch(0));
            return true;
        }
        if (input.TouchCount == 2)
        {
            // A second finger abandons the one-finger press without ending its drag.
            _oneFingerGestureReset();
            _twoFingersStep(input.GetTouch(0), input.GetTouch(1));
            return true;
        }
        return false;
    }

    // ---------- one finger ----------

    private void _oneFingerStep(Touch touch)
    {
        var p = touch.Position;
        _currentPosition = p;
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                _hasDragged = false;
                _longPressCurrentTimer = 0f;
                _startPosition = p;
                break;
            case TouchPhase.Moved:
                if (DistanceInCentimetres(_startPosition, p) > _dragThreshold)
                {
                    if (!_hasDragged) OnBeginDrag?.Invoke(p);
                    OnDrag?.Invoke(p);
                    _hasDragged = true;
                }
                else
                {
                    _longPressCurrentTimer += Time.DeltaTime;
                }
                break;
            case TouchPhase.Stationary:
                _longPressCurrentTimer += Time.DeltaTime;
                break;
            case TouchPhase.Ended or TouchPhase.Canceled:
                Release(p);
                break;
        }
    }

    private void Release(Vector2 p)
    {
        if (_hasDragged)
        {
            OnEndDrag?.Invoke(p);
        }
        else if (_longPressCurrentTimer < _longPressTimeout)
        {
            // A release is seen at the start of the frame after it happened, up to a frame late: the gap counts
            // from the earliest moment this one could have happened, so slow frames never split a double tap.
            _tapCount = Time.AppTime - Time.DeltaTime - _tapCurrentTimer <= _tapTimeout ? _tapCount + 1 : 0;
            if (_tapCount == 0)
            {
                _pendingSingleTap = StartTask(_routineSingleTap(p));
            }
            else if (_tapCount == 1)
            {
                StopTask(_pendingSingleTap);
                _pendingSingleTap = null;
                OnDoubleOneTap?.Invoke(p);
            }
            else
            {
                // A third, fourth ... quick tap is a plain single tap, at once.
                OnSingleOneTap?.Invoke(p);
            }
        }
        else if (_longPressCurrentTimer > _longPressTimeout)
        {
            OnLongOneTap?.Invoke(p);
        }
        _tapCurrentTimer = Time.AppTime;
        _hasDragged = false;
        _longPressCurrentTimer = 0f;
    }

    private IEnumerator _routineSingleTap(Vector2 position)
    {
        // Tested at release, not when the wait ends.
        if (IsOverUserInterface(position))
        {
            Log.Info("UI hit click");
            yield break;
        }
        yield return new WaitSeconds(_tapTimeout);
        _pendingSingleTap = null;
        OnSingleOneTap?.Invoke(position);
    }

    private static bool IsOverUserInterface(Vector2 position) =>
        EventSystem.Current is { } events && events.RaycastAll(position).Any(hit => hit.SceneObject.Layer == Layers.UI);

    private float DistanceInCentimetres(Vector2 from, Vector2 to) =>
        Vector2.Distance(from, to) / World.Screen.EffectiveDpi * CentimetresPerInch;

    private void _oneFingerGestureReset()
    {
        _tapCount = 0;
        _initOneFingerGesture();
    }

    private void _initOneFingerGesture()
    {
        _hasDragged = false;
        _longPressCurrentTimer = 0f;
    }

    // ---------- two fingers ----------

    private static readonly TwoFingersAction _emptyTwoFingersHandler = (_, _) => { };

    private void _initTwoFingersGesture()
    {
        OnRotate = _emptyTwoFingersHandler;
        OnScale = _emptyTwoFingersHandler;
    }

    private void _switchTwoFingersRotateScale() =>
        twoFingersGestureType = twoFingersGestureType == TwoFingersGestureType.Rotate ? TwoFingersGestureType.Scale : TwoFingersGestureType.Rotate;

    private void _twoFingersStep(Touch touch0, Touch touch1)
    {
        var p0 = touch0.Position;
        var p1 = touch1.Position;
        var m = (p0 + p1) / 2f;
        bool rotate = twoFingersGestureType == TwoFingersGestureType.Rotate;
        if (touch0.Phase == TouchPhase.Began) _prevPosition0 = p0;
        if (touch1.Phase == TouchPhase.Began)
        {
            _prevPosition1 = p1;
            (rotate ? OnRotateBegin : OnScaleBegin)?.Invoke(m, 0f);
            _firstFrame = true;
        }
        if (touch0.Phase == TouchPhase.Moved || touch1.Phase == TouchPhase.Moved)
        {
            if (rotate) RotationStep(p0, p1, m);
            else ScaleStep(p0, p1, m);
            _firstFrame = false;
        }
        // A canceled finger does not end the gesture.
        if (touch0.Phase == TouchPhase.Ended || touch1.Phase == TouchPhase.Ended)
        {
            (rotate ? OnRotateEnd : OnScaleEnd)?.Invoke(m, 0f);
            _firstFrame = true;
        }
    }

    private void RotationStep(Vector2 p0, Vector2 p1, Vector2 m)
    {
        var from = _prevPosition1 - _prevPosition0;
        var to = p1 - p0;
        float angle = Vectors.SignedAngle(from, to);
        if (!_firstFrame) OnRotate?.Invoke(m, angle);
        _prevPosition0 = p0;
        _prevPosition1 = p1;
    }

    private void ScaleStep(Vector2 p0, Vector2 p1, Vector2 m)
    {
        float before = Vector2.Distance(_prevPosition0, _prevPosition1);
        float now = Vector2.Distance(p0, p1);
        float factor = before > now ? 0.99f : before < now ? 1.01f : 1f;
        if (!_firstFrame) OnScale?.Invoke(m, factor);
        _prevPosition0 = p0;
        _prevPosition1 = p1;
    }
}
