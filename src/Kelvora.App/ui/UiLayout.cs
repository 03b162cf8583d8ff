using System.Numerics;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>Layout passes for nested fitted groups.</summary>
internal static class UiLayout
{
    // A group that does not size its children reads their sizes from the last pass, so each level of nested
    // fitters needs one more pass before the outer size is right. The outer size alone does not tell when that is:
    // it can stay the same for a pass while an inner level grows.
    private const int MaxPasses = 5;

    public static void Settle(RectTransform root)
    {
        var before = new List<Vector2>();
        var after = new List<Vector2>();
        Sizes(root, before);
        for (int i = 0; i < MaxPasses; i++)
        {
            LayoutRebuilder.ForceRebuildLayoutImmediate(root);
            after.Clear();
            Sizes(root, after);
            if (after.SequenceEqual(before)) return;
            (before, after) = (after, before);
        }
    }

    private static void Sizes(Transform t, List<Vector2> sizes)
    {
        if (t is RectTransform rect) sizes.Add(rect.Rect.Size);
        foreach (var child in t.Children) Sizes(child, sizes);
    }
}
