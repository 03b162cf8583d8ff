/*
 * Keeps one tint per selection state and looks up the tint for a given state. The lookup returns
 * the stored colour untouched; ColorMultiplier and FadeDuration are only carried along for the
 * caller to apply.
 */
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.UI;

/// <summary>The tints of a selectable's states; the chosen one is multiplied by <see cref="ColorMultiplier"/>.</summary>
public readonly record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    /// <summary>
    /// Leaves the multiplier at 1 and the fade at 0.1 through the parameter defaults. A plain
    /// default(ColorBlock) skips those and has a multiplier of 0.
    /// </summary>
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    /// <summary>
    /// Normal has no arm of its own, so a state added to the enum also gets the normal tint until
    /// it is listed here.
    /// </summary>
    public Color ColorOf(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedColor,
        SelectionState.Pressed => PressedColor,
        SelectionState.Selected => SelectedColor,
        SelectionState.Disabled => DisabledColor,
        _ => NormalColor,
    };
}

public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

public enum Transition
{
    None,
    ColorTint,
}
