using System.Collections;
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// A user-interface element that slides between a closed and an open position, given in multiples of its own
/// width and height, at once or smoothly over several frames.
/// </summary>
public class PanelWrapper : Component
{
    public const float DefaultSmoothSpeed = 5f;

    // A slide ends once this close to its target, without snapping onto it.
    private const float Arrived = 0.01f;

    /// <summary>The element that moves; its own rectangle when not set.</summary>
    public RectTransform? panel;

    /// <summary>Position when open, in multiples of the element's width and height.</summary>
    public Vector2 activePositionSizeCoef;

    /// <summary>Position when closed, one width to the left by default.</summary>
    public Vector2 inactivePositionSizeCoef = new(-1f, 0f);

    /// <summary>Current position from 0 (closed) to 1 (open).</summary>
    public float activeValue;

    /// <summary>True while a slide runs (and after a slide was asked of an inactive element).</summary>
    public bool IsSwitchingState;

    /// <summary>The running slide.</summary>
    public ResumableTask? activeCor;

    public bool ActiveState => activeValue > 0.5f;

    public void SwitchState(bool open) => SwitchState(open, DefaultSmoothSpeed);

    /// <summary>Slides open or closed; a negative speed jumps there at once.</summary>
    public void SwitchState(bool open, float smoothSpeed)
    {
        if (activeCor is not null)
        {
            StopTask(activeCor);
            activeCor = null;
        }
        if (open) OnOpen();
        IsSwitchingState = true;
        if (IsActiveAndEnabled) activeCor = StartTask(Slide(open, smoothSpeed));
    }

    /// <summary>Called when a slide towards open is asked, before anything moves.</summary>
    protected virtual void OnOpen()
    {
    }

    /// <summary>Places the element at <paramref name="percent"/> between its closed and open positions.</summary>
    public virtual void SetPos(float percent)
    {
        panel ??= Transform as RectTransform;
        if (panel is not null)
        {
            var size = panel.Rect.Size;
            var closed = size * inactivePositionSizeCoef;
            var opened = size * activePositionSizeCoef;
            panel.AnchoredPosition = Vector2.Lerp(closed, opened, percent);
        }
        activeValue = percent;
    }

    protected override void OnDisable()
    {
        IsSwitchingState = false;
        if (activeCor is null) return;
        StopTask(activeCor);
        activeCor = null;
    }

    private IEnumerator Slide(bool open, float smoothSpeed)
    {
        float target = open ? 1f : 0f;
        if (smoothSpeed < 0f)
        {
            SetPos(target);
            IsSwitchingState = false;
            activeCor = null;
            yield break;
        }
        Step(target, smoothSpeed);
        yield return null;
        while (MathF.Abs(activeValue - target) > Arrived)
        {
            Step(target, smoothSpeed);
            yield return null;
        }
        IsSwitchingState = false;
        activeCor = null;
    }

    private void Step(float target, float smoothSpeed) =>
        SetPos(Maths.Clamp01(Maths.Lerp(activeValue, target, Time.DeltaTime * smoothSpeed)));
}
