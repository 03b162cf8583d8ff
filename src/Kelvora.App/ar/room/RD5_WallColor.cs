using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;

namespace Kelvora.App;

/// <summary>
/// Takes the walls' colour from a capture of a wall, the way the floor is captured: the mean colour of the frame's
/// inside, sampled at every other pixel both ways. The built room is hidden meanwhile, so the real wall is seen.
/// </summary>
public sealed class RD5_WallColor : RD1_ScanGround
{
    private const float EditingAlphaDrop = 0.5f;

    public Color wallColor = Color.White;
    public Color saveColor = Color.White;

    public override void OnOpen()
    {
        if (currentRoom is null) return;
        saveColor = currentRoom.mat_wallOpaque.Color;
        ShowInPreview(saveColor);
    }

    public override void ApplyTexture()
    {
        if (tex is null) return;
        wallColor = MeanOfEveryOtherPixel(tex);
        ShowInPreview(wallColor);
        if (nextButton is not null)
        {
            nextButton.SceneObject.SetActive(true);
            nextButton.SwitchState(true, -1f);
        }
        Destroy(tex);
        tex = null;
    }

    private void ShowInPreview(Color color)
    {
        if (panelMaterialDemo is null) return;
        panelMaterialDemo.MainTexture = null;
        panelMaterialDemo.Color = color;
    }

    /// <summary>The mean of the pixels at even x and even y.</summary>
    public static Color MeanOfEveryOtherPixel(Texture2D texture)
    {
        float r = 0f, g = 0f, b = 0f, a = 0f;
        int count = 0;
        for (int y = 0; y < texture.Height; y += 2)
        {
            for (int x = 0; x < texture.Width; x += 2)
            {
                var pixel = texture.GetPixel(x, y);
                r += pixel.R;
                g += pixel.G;
                b += pixel.B;
                a += pixel.A;
                count++;
            }
        }
        return count == 0 ? Color.White : new Color(r / count, g / count, b / count, a / count);
    }

    public override void OnFinish()
    {
        if (currentRoom is null) return;
        currentRoom.mat_wallOpaque.Color = wallColor;
        currentRoom.mat_wallTransparent.Color = wallColor.WithAlpha(wallColor.A - EditingAlphaDrop);
    }

    public override void CancelChanges()
    {
        ShowInPreview(saveColor);
        if (currentRoom is null) return;
        currentRoom.mat_wallOpaque.Color = saveColor;
        currentRoom.mat_wallTransparent.Color = saveColor.WithAlpha(0.5f);
    }

    public override void ClearDatas()
    {
        base.ClearDatas();
        if (currentRoom is null) return;
        currentRoom.mat_wallOpaque.Color = Color.White;
        currentRoom.mat_wallTransparent.Color = Color.White.WithAlpha(0.5f);
    }
}
