using System.Numerics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// Marks an opaque card of a screen canvas drawn under the hotspots (a side panel, the palette): a hotspot
/// whose sprite would lie on it hides, as behind a model, so the card stays whole and takes its own taps.
/// </summary>
public sealed class HotSpotCover : Component
{
    // Few covers and read per hotspot per frame: a plain list, walked without allocating.
    private static readonly List<HotSpotCover> _shown = [];

    protected override void OnEnable() => _shown.Add(this);

    protected override void OnDisable() => _shown.Remove(this);

    /// <summary>Whether a shown cover of that world lies over the screen point (pixels, from the bottom-left).</summary>
    public static bool Covers(World world, Vector2 screenPoint)
    {
        for (int i = 0; i < _shown.Count; i++)
        {
            var cover = _shown[i];
            if (!Exists(cover) || cover.World != world || cover.Transform is not RectTransform rect) continue;
            if (!cover.SceneObject.ActiveInHierarchy || CanvasGroup.Combined(cover.SceneObject).Alpha < 0.5f) continue;
            if (rect.GetWorldRect().Contains(screenPoint)) return true;
        }
        return false;
    }
}
