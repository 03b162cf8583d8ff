using System.Numerics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>The class-wide bookkeeping: which panels sit in which corner, how they stack, which are open.</summary>
public sealed partial class HotSpotDescription
{
    /// <summary>One panel in a corner: its rectangle, its hotspot's viewport position, its base position and its scale.</summary>
    public readonly record struct PairHotspotPos(RectTransform rect, Vector2 screenPosition, Vector2 originPosition, float sizeFactor);

    private static readonly List<PairHotspotPos> _listHotspotDescriptionTR = [];
    private static readonly List<PairHotspotPos> _listHotspotDescriptionTL = [];
    private static readonly List<PairHotspotPos> _listHotspotDescriptionBR = [];
    private static readonly List<PairHotspotPos> _listHotspotDescriptionBL = [];

    private static int _maxVisibleCount = 1;
    private static readonly List<RectTransform> _listVisible = [];

    /// <summary>How many panels may be open at once.</summary>
    public static int MaxVisibleCount
    {
        get => _maxVisibleCount;
        set => _maxVisibleCount = Math.Max(1, value);
    }

    private static List<PairHotspotPos>[] AllLists =>
        [_listHotspotDescriptionTR, _listHotspotDescriptionTL, _listHotspotDescriptionBR, _listHotspotDescriptionBL];

    private static List<PairHotspotPos>? ListOf(Corner corner) => corner switch
    {
        Corner.TR => _listHotspotDescriptionTR,
        Corner.TL => _listHotspotDescriptionTL,
        Corner.BR => _listHotspotDescriptionBR,
        Corner.BL => _listHotspotDescriptionBL,
        _ => null,
    };

    /// <summary>The panel's rectangles in the corner's list, in stacking order.</summary>
    public static IReadOnlyList<RectTransform> PanelsIn(Corner corner) => ListOf(corner)?.Select(p => p.rect).ToList() ?? [];

    /// <summary>Files the panel under its corner only.</summary>
    private static void _addToCornersList(Corner corner, RectTransform obj, Vector2 pos, Vector2 originPosition, float sizeFactor)
    {
        foreach (var list in AllLists) __removeFromCornersLists(list, obj);
        ListOf(corner)?.Add(new PairHotspotPos(obj, pos, originPosition, sizeFactor));
        __updateCornersLists();
    }

    /// <summary>Refreshes the panel's entry, then orders each corner by its hotspots' heights, nearest the corner's edge first.</summary>
    private static void _updateOrderCornersLists(RectTransform rect, Vector2 screenPosition, Vector2 originPosition, float sizeFactor)
    {
        foreach (var list in AllLists) __updatePositionCornersList(list, rect, screenPosition, originPosition, sizeFactor);
        // Ordered by a stable sort, so hotspots at the same height keep their order.
        SortBy(_listHotspotDescriptionBR, p => p.screenPosition.Y);
        SortBy(_listHotspotDescriptionBL, p => p.screenPosition.Y);
        SortBy(_listHotspotDescriptionTR, p => -p.screenPosition.Y);
        SortBy(_listHotspotDescriptionTL, p => -p.screenPosition.Y);
        __updateCornersLists();
    }

    private static void SortBy(List<PairHotspotPos> list, Func<PairHotspotPos, float> key)
    {
        if (list.Count < 2) return;
        var sorted = list.OrderBy(key).ToList();
        list.Clear();
        list.AddRange(sorted);
    }

    private static void __updatePositionCornersList(List<PairHotspotPos> list, RectTransform rect, Vector2 screenPosition, Vector2 originPosition, float sizeFactor)
    {
        int index = list.FindIndex(p => p.rect == rect);
        if (index < 0) return;
        list.RemoveAt(index);
        list.Add(new PairHotspotPos(rect, screenPosition, originPosition, sizeFactor));
    }

    private static void __removeFromCornersLists(List<PairHotspotPos> list, RectTransform key) => list.RemoveAll(p => p.rect == key);

    /// <summary>Stacks the open panels of each corner: down from under the banner at the top, up from the bottom edge.</summary>
    private static void __updateCornersLists()
    {
        // Panels of a scene that was unloaded leave the lists here.
        foreach (var list in AllLists) list.RemoveAll(p => !EngineObject.Exists(p.rect));
        _listVisible.RemoveAll(rect => !EngineObject.Exists(rect));
        float top = TopMargin();
        Stack(_listHotspotDescriptionTR, top, -1f);
        Stack(_listHotspotDescriptionTL, top, -1f);
        Stack(_listHotspotDescriptionBR, 0f, 1f);
        Stack(_listHotspotDescriptionBL, 0f, 1f);
    }

    private static void Stack(List<PairHotspotPos> list, float start, float direction)
    {
        float d = start;
        foreach (var entry in list)
        {
            if (!EngineObject.Exists(entry.rect) || !entry.rect.SceneObject.ActiveSelf) continue;
            entry.rect.AnchoredPosition = entry.originPosition + new Vector2(0f, direction * d);
            d += entry.sizeFactor * entry.rect.SizeDelta.Y;
        }
    }

    /// <summary>
    /// Room for the banner above the top panels: 1.2 times the depth its logo reaches from the top edge (its
    /// height when it sits at the edge); 0 without a banner.
    /// </summary>
    private static float TopMargin()
    {
        RectTransform? part = null;
        if (SceneObject.Find(AppKelvoraProduct.BannerName) is { } banner) part = Descendant(banner, "Logo");
        else if (SceneObject.Find("CanvasBanner") is { } canvasBanner) part = Descendant(canvasBanner, "BannerBackground");
        if (part is null || !part.SceneObject.ActiveInHierarchy) return 0f;
        return 1.2f * MathF.Max(0f, World.Current.Screen.Height - part.GetWorldRect().YMin);
    }

    private static RectTransform? Descendant(SceneObject root, string name)
    {
        foreach (var obj in root.Transform.DepthFirst())
            if (obj.Name == name && obj.Transform is RectTransform rect) return rect;
        return null;
    }

    // ---------- open panels ----------

    /// <summary>Opens the panel, closing the oldest open one when the count is reached; an open panel is closed instead.</summary>
    private static bool _updateVisible(SceneObject? objTitle)
    {
        if (objTitle?.Transform is not RectTransform rect) return false;
        if (objTitle.ActiveSelf)
        {
            _setUnVisible(objTitle);
            return false;
        }
        int open = AllLists.Sum(list => list.Count(p => EngineObject.Exists(p.rect) && p.rect.SceneObject.ActiveSelf));
        if (open >= _maxVisibleCount && _listVisible.Count > 0)
        {
            var oldest = _listVisible[0];
            foreach (var list in AllLists)
            {
                int index = list.FindIndex(p => p.rect == oldest);
                if (index < 0) continue;
                var entry = list[index];
                list.RemoveAt(index);
                if (EngineObject.Exists(oldest)) oldest.SceneObject.SetActive(false);
                list.Add(entry);
            }
            if (EngineObject.Exists(oldest)) oldest.SceneObject.SetActive(false);
            _listVisible.RemoveAt(0);
        }
        _listVisible.Add(rect);
        objTitle.SetActive(true);
        return true;
    }

    private static void _setUnVisible(SceneObject objTitle)
    {
        if (objTitle.Transform is RectTransform rect) _listVisible.Remove(rect);
        objTitle.SetActive(false);
    }

    /// <summary>A destroyed panel leaves every list.</summary>
    internal static void Forget(RectTransform rect)
    {
        foreach (var list in AllLists) __removeFromCornersLists(list, rect);
        _listVisible.Remove(rect);
    }
}
