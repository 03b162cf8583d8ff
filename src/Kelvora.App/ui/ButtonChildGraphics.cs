/*
 * Records the graphics below the button and their starting colours on creation; each state change
 * then replaces the running tween with one that blends towards the state's tint multiplied by
 * those recorded colours. As the recorded colour stays the base, tints do not pile up over
 * repeated presses.
 */
using System.Collections;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.Tasks;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>A button that, on highlight and press, tints every image and text below it, not only its background.</summary>
public sealed class ButtonChildGraphics : Button
{
    public List<Graphic>? obUI;
    public Dictionary<SceneObject, Color> colorDic = [];
    public ResumableTask? cor;

    protected override void OnCreate()
    {
        if (obUI is null)
        {
            obUI = SceneObject.GetComponentsInChildren<Graphic>(includeInactive: true);
            foreach (var graphic in obUI) colorDic[graphic.SceneObject] = graphic.Color;
        }
        base.OnCreate();
    }

    protected override void DoStateTransition(SelectionState state, bool instant)
    {
        // Two tweens would write the same colours, so the earlier one ends first; an inactive
        // button starts none.
        StopTask(cor);
        var target = state switch
        {
            SelectionState.Highlighted => Colors.HighlightedColor,
            SelectionState.Pressed => Colors.PressedColor,
            _ => Colors.NormalColor,
        };
        cor = IsActiveAndEnabled ? StartTask(TweenColorFromCurrent(target, Colors.FadeDuration)) : null;
    }

    public IEnumerator TweenColorFromCurrent(Color ToColor, float duration)
    {
        obUI?.RemoveAll(g => !Exists(g));
        for (float t = 0f; t <= duration; t += Time.DeltaTime)
        {
            foreach (var graphic in Recorded())
                graphic.Color = Color.Lerp(graphic.Color, ToColor * colorDic[graphic.SceneObject], MathF.Min(t, 1f));
            yield return null;
        }
        // The blend need not have arrived when the time runs out, so the exact target is set last.
        foreach (var graphic in Recorded()) graphic.Color = ToColor * colorDic[graphic.SceneObject];
    }

    /// <summary>
    /// Skips graphics without a recorded colour, so the dictionary lookups cannot miss.
    /// </summary>
    private IEnumerable<Graphic> Recorded() => (obUI ?? []).Where(g => Exists(g) && colorDic.ContainsKey(g.SceneObject));
}
