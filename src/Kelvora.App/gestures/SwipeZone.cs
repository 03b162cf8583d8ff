using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>The four directions a swipe zone follows.</summary>
public enum SwipeDir
{
    LeftToRight = 0,
    RightToLeft = 1,
    TopToBottom = 2,
    BottomToTop = 3,
}

/// <summary>
/// An invisible scroll area that turns a drag into the opening of a slide-in panel: the panel follows the
/// swipe along its direction (a quarter of the area opens it fully), and released beyond half it opens the
/// panel's group. While a model is moved the panel stays closed, and for 0.3 s after.
/// </summary>
public sealed class SwipeZone : Component
{
    public const float MoveCooldown = 0.3f;

    public ScrollRect? slider;
    public RectTransform? thisRect;
    public RectTransform? childRect;
    public Vector2 defaultPos;
    public float followCoef = 4f;
    public PanelWrapper? referenceButton;
    public PanelWrapper? panelToSwipe;

    /// <summary>The group the panel manager opens once the swipe is released (the panel's own object when not set).</summary>
    public SceneObject? panelGroup;

    public readonly Vector2[] lstDir = [new(1f, 0f), new(-1f, 0f), new(0f, -1f), new(0f, 1f)];
    public SwipeDir swipeDirection;
    public float lastVal;
    public float cooldown;

    protected override void OnCreate()
    {
        thisRect = Transform as RectTransform;
        childRect = Transform.ChildCount > 0 ? Transform.GetChild(0) as RectTransform : null;
        slider = GetComponent<ScrollRect>();
        slider?.OnValueChanged.AddListener(OnSwipeUpdate);
    }

    protected override void OnStart()
    {
        OnSwipeUpdate(Vector2.Zero);
        if (childRect is not null) defaultPos = Flat(childRect.LocalPosition);
    }

    public void OnSwipeUpdate(Vector2 value)
    {
        if (panelToSwipe is null) return;
        if (ModelsManager.instance?.selectedModel is { IsTranslating: true })
        {
            cooldown = MoveCooldown;
            panelToSwipe.SetPos(0f);
            return;
        }
        if (cooldown > 0f)
        {
            cooldown -= Time.DeltaTime;
            return;
        }
        var panels = PanelManager.instance;
        if (lastVal > 0.5f && panelToSwipe.activeValue > 0.5f && FingerLifted())
        {
            panels?.OpenPanelGroup(panelGroup ?? panelToSwipe.SceneObject);
            lastVal = 0f;
        }
        else if ((referenceButton is { activeValue: > 0.5f } || panels is null || panels.AllPanelDisabled) && !panelToSwipe.IsSwitchingState)
        {
            float fraction = SwipeFraction();
            panelToSwipe.SetPos(fraction);
            lastVal = fraction;
        }
    }

    /// <summary>How far the content was dragged along the swipe direction, against the area's size along it.</summary>
    public float SwipeFraction()
    {
        if (childRect is null || thisRect is null) return 0f;
        var dir = lstDir[(int)swipeDirection];
        var delta = Flat(childRect.LocalPosition) - defaultPos;
        delta = new Vector2(ClampAlong(delta.X, dir.X), ClampAlong(delta.Y, dir.Y));
        var size = thisRect.Rect.Size;
        return followCoef * delta.Length() / MathF.Max(MathF.Abs(dir.X * size.X + dir.Y * size.Y), 1f);
    }

    // Between 0 and 9999 times the direction's component: only movement along the swipe counts.
    private static float ClampAlong(float value, float component)
    {
        float limit = 9999f * component;
        return Math.Clamp(value, MathF.Min(0f, limit), MathF.Max(0f, limit));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    private static bool FingerLifted() =>
        (Inputs.TouchCount > 0 && Inputs.GetTouch(0).Phase == TouchPhase.Ended) || !Inputs.GetMouseButton(MouseButton.Left);
}
