using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>Layout passes for nested fitted groups.</summary>
internal static class UiLayout
{
    // A group that does not size its children reads their sizes from the last pass, so each level of nested
    // fitters needs one more pass before the outer size is right.
    private const int MaxPasses = 4;

    public static void Settle(RectTransform root)
    {
        for (int i = 0; i < MaxPasses; i++)
        {
            var before = root.Rect.Size;
            LayoutRebuilder.ForceRebuildLayoutImmediate(root);
            if (i > 0 && root.Rect.Size == before) return;
        }
    }
}
