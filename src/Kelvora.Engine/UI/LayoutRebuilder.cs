using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>
/// Runs the layout of a subtree: sizes asked children first, then set parents first, widths before
/// heights so that wrapped texts know their width when their height is asked.
/// </summary>
public static class LayoutRebuilder
{
    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Rebuild(root);
        root.RefreshTree();
    }

    internal static void Rebuild(RectTransform root)
    {
        var nodes = Collect(root);
        if (nodes.Count == 0) return;
        for (int i = nodes.Count - 1; i >= 0; i--)
            foreach (var element in nodes[i].Elements) element.CalculateLayoutInputHorizontal();
        foreach (var node in nodes)
            foreach (var controller in node.Controllers) controller.SetLayoutHorizontal();
        for (int i = nodes.Count - 1; i >= 0; i--)
            foreach (var element in nodes[i].Elements) element.CalculateLayoutInputVertical();
        foreach (var node in nodes)
            foreach (var controller in node.Controllers) controller.SetLayoutVertical();
    }

    private sealed record Node(List<ILayoutElement> Elements, List<ILayoutController> Controllers);

    /// <summary>Objects with layout components, parents first; controllers of the object's own size first.</summary>
    private static List<Node> Collect(RectTransform root)
    {
        var nodes = new List<Node>();
        foreach (var obj in root.DepthFirst())
        {
            if (!obj.ActiveInHierarchy || obj.Transform is not RectTransform) continue;
            List<ILayoutElement>? elements = null;
            List<ILayoutController>? self = null, others = null;
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (!component.IsActiveAndEnabled) continue;
                if (component is ILayoutElement element) (elements ??= new()).Add(element);
                if (component is ILayoutSelfController selfController) (self ??= new()).Add(selfController);
                else if (component is ILayoutController controller) (others ??= new()).Add(controller);
            }
            if (elements is null && self is null && others is null) continue;
            var controllers = new List<ILayoutController>();
            if (self is not null) controllers.AddRange(self);
            if (others is not null) controllers.AddRange(others);
            nodes.Add(new Node(elements ?? new(), controllers));
        }
        return nodes;
    }
}
