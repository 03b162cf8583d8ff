using Kelvora.Engine.Scene;

namespace Kelvora.Engine.UI;

/// <summary>
/// Runs the layout of a subtree: sizes asked children first, then set parents first, widths before
/// heights so that wrapped texts know their width when their height is asked.
/// </summary>
public static class LayoutRebuilder
{
    /// <summary>How many layout passes ran on this thread: lets tests see that quiet frames do no layout work.</summary>
    [ThreadStatic] private static long _passes;

    internal static long Passes => _passes;

    /// <summary>
    /// Tells the canvases that a layout input changed which they cannot see themselves (a custom layout
    /// element's sizes); the next canvas pass lays the interface out again.
    /// </summary>
    public static void MarkLayoutForRebuild(RectTransform rect)
    {
        ArgumentNullException.ThrowIfNull(rect);
        LayoutChanges.Mark(rect);
    }

    public static void ForceRebuildLayoutImmediate(RectTransform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        LayoutChanges.BeginPass();
        try
        {
            Rebuild(root);
            root.RefreshTree();
        }
        finally
        {
            LayoutChanges.EndPass();
        }
    }

    // Passes are reused between frames; a layout that starts another rebuild from inside takes a fresh one.
    [ThreadStatic] private static Stack<Pass>? _freePasses;

    internal static void Rebuild(RectTransform root)
    {
        var free = _freePasses ??= new Stack<Pass>();
        var pass = free.Count > 0 ? free.Pop() : new Pass();
        _passes++;
        try
        {
            pass.Collect(root);
            Run(pass.Nodes, pass.Count);
        }
        finally
        {
            pass.Clear();
            free.Push(pass);
        }
    }

    private static void Run(List<Node> nodes, int count)
    {
        if (count == 0) return;
        for (int i = count - 1; i >= 0; i--)
            foreach (var element in nodes[i].Elements) element.CalculateLayoutInputHorizontal();
        for (int i = 0; i < count; i++)
            foreach (var controller in nodes[i].Controllers) controller.SetLayoutHorizontal();
        for (int i = count - 1; i >= 0; i--)
            foreach (var element in nodes[i].Elements) element.CalculateLayoutInputVertical();
        for (int i = 0; i < count; i++)
            foreach (var controller in nodes[i].Controllers) controller.SetLayoutVertical();
    }

    private sealed class Node
    {
        public List<ILayoutElement> Elements { get; } = new();
        public List<ILayoutController> Controllers { get; } = new();
        public List<ILayoutController> Others { get; } = new();
    }

    /// <summary>The objects with layout components of one subtree, in lists kept from pass to pass.</summary>
    private sealed class Pass
    {
        private readonly List<Transform> _stack = new();

        public List<Node> Nodes { get; } = new();
        public int Count { get; private set; }

        /// <summary>Objects with layout components, parents first; controllers of the object's own size first.</summary>
        public void Collect(RectTransform root)
        {
            _stack.Add(root);
            while (_stack.Count > 0)
            {
                var t = _stack[^1];
                _stack.RemoveAt(_stack.Count - 1);
                var obj = t.SceneObject;
                // Nothing below an inactive object takes part (closed panels, the models kept hidden).
                if (!obj.ActiveInHierarchy) continue;
                for (int i = t.ChildCount - 1; i >= 0; i--) _stack.Add(t.GetChild(i));
                if (t is RectTransform) Add(obj);
            }
        }

        private void Add(SceneObject obj)
        {
            if (Count == Nodes.Count) Nodes.Add(new Node());
            var node = Nodes[Count];
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
            {
                var component = components[c];
                if (!component.IsActiveAndEnabled) continue;
                if (component is ILayoutElement element) node.Elements.Add(element);
                if (component is ILayoutSelfController selfController) node.Controllers.Add(selfController);
                else if (component is ILayoutController controller) node.Others.Add(controller);
            }
            if (node.Elements.Count == 0 && node.Controllers.Count == 0 && node.Others.Count == 0) return;
            node.Controllers.AddRange(node.Others);
            node.Others.Clear();
            Count++;
        }

        public void Clear()
        {
            for (int i = 0; i < Count; i++)
            {
                Nodes[i].Elements.Clear();
                Nodes[i].Controllers.Clear();
            }
            Count = 0;
            _stack.Clear();
        }
    }
}
