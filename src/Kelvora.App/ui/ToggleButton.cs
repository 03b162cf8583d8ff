using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;
using UiImage = Kelvora.Engine.UI.Image;

namespace Kelvora.App;

/// <summary>A button with two states: each press flips it, shows the state's picture and swaps the highlighted and pressed tints.</summary>
public sealed class ToggleButton : Component
{
    public bool clicked;
    public Sprite? spriteRotation;
    public Sprite? spriteScale;

    protected override void OnCreate() => GetComponent<Button>()?.OnClick.AddListener(toggleButton);

    public void toggleButton()
    {
        clicked = !clicked;
        if (GetComponent<Button>() is not { } button) return;
        if ((button.TargetGraphic as UiImage ?? GetComponent<UiImage>()) is { } image) image.Sprite = clicked ? spriteRotation : spriteScale;
        var colors = button.Colors;
        button.Colors = colors with { HighlightedColor = colors.PressedColor, PressedColor = colors.HighlightedColor };
    }
}
