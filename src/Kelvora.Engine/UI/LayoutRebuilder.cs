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

    internal static void Rebuild(RectTransform root) => Rebuild(root, since: -1);

    /// <summary>
    /// Lays out a subtree. With a layout clock reading (<paramref name="since"/> at or above 0), subtrees that did not
    /// change since then and whose size no layout above them reads are left out, unless the pass changes their size:
    /// then they are laid out after it, in the same way.
    /// </summary>
    internal static void Rebuild(RectTransform root, long since)
    {
        var free = _freePasses ??= new Stack<Pass>();
        var pass = free.Count > 0 ? free.Pop() : new Pass();
        _passes++;
        List<RectTransform>? resized = null;
        try
        {
            pass.Collect(root, since);
            Run(pass.Nodes, pass.Count);
            foreach (var skipped in pass.Skipped)
                if (!skipped.IsDestroyed && skipped.Rect.Size != skipped.NotifiedSize) (resized ??= []).Add(skipped);
        }
        finally
        {
            pass.Clear();
            free.Push(pass);
        }
        if (resized is null) return;
        foreach (var rect in resized) Rebuild(rect, since);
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

        /// <summary>Subtrees left out as unchanged; their size is checked once the pass has run.</summary>
        public List<RectTransform> Skipped { get; } = new();

        /// <summary>Objects with layout components, parents first; controllers of the object's own size first.</summary>
        public void Collect(RectTransform root, long since)
        {
            _stack.Add(root);
            while (_stack.Count > 0)
            {
                var t = _stack[^1];
                _stack.RemoveAt(_stack.Count - 1);
                var obj = t.SceneObject;
                // Nothing below an inactive object takes part (closed panels, the models kept hidden).
                if (!obj.ActiveInHierarchy) continue;
                if (t != root && since >= 0 && t is RectTransform rect && IsSettled(rect, since))
                {
                    Skipped.Add(rect);
                    continue;
                }
                for (int i = t.ChildCount - 1; i >= 0; i--) _stack.Add(t.GetChild(i));
                if (t is RectTransform) Add(obj);
            }
        }

        // Nothing in it changed and it was laid out before, nothing above reads its sizes (no group on the
        // parent) and it reads nothing above but its own rectangle (no aspect fitter).
        private static bool IsSettled(RectTransform rect, long since)
        {
            if (rect._layoutChangedAt > since || rect.NotifiedSize is null) return false;
            if (rect.Parent is { } parent && HasActive<LayoutGroup>(parent.SceneObject)) return false;
            return !HasActive<AspectRatioFitter>(rect.SceneObject);
        }

        private static bool HasActive<T>(SceneObject obj) where T : Component
        {
            var components = obj.Components;
            for (int c = 0; c < components.Count; c++)
                if (components[c] is T { IsActiveAndEnabled: true }) return true;
            return false;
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
            if (node.Others.Count > 0)
            {
                node.Controllers.AddRange(node.Others);
                node.Others.Clear();
            }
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
            Skipped.Clear();
        }
    }
}
