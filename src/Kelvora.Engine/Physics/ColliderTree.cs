using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Physics;

/// <summary>
/// A bounding-volume tree over colliders' world boxes, one collider a leaf: built by halving along the longest
/// axis of the centres, kept up to date by refitting a moved leaf's box up to the root. Boxes are widened by a
/// little, so a shape's own test never finds what its leaf's box ruled out.
/// </summary>
internal sealed class ColliderTree
{
    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public int Parent;
        public int Left;
        public int Right;
        public Collider? Leaf;
    }

    private Node[] _nodes = [];
    private int _root = -1;
    private Collider[] _items = [];
    private float[] _keys = [];
    private int[] _stack = new int[64];
    private float[] _stackEntry = new float[64];

    /// <summary>Rebuilds the tree over colliders whose shapes are up to date.</summary>
    public void Build(List<Collider> colliders)
    {
        int count = colliders.Count;
        if (_items.Length < count)
        {
            _items = new Collider[count];
            _keys = new float[count];
        }
        colliders.CopyTo(_items);
        if (_nodes.Length < 2 * count) _nodes = new Node[2 * count];
        int next = 0;
        _root = count == 0 ? -1 : Build(0, count, -1, ref next);
        Array.Clear(_items, 0, count);
    }

    private int Build(int start, int end, int parent, ref int next)
    {
        int index = next++;
        ref var node = ref _nodes[index];
        node.Parent = parent;
        if (end - start == 1)
        {
            var leaf = _items[start];
            node.Leaf = leaf;
            node.Left = node.Right = -1;
            leaf._leaf = index;
            SetLeafBox(ref node, leaf.Bounds);
            return index;
        }
        node.Leaf = null;

        var low = new Vector3(float.MaxValue);
        var high = new Vector3(-float.MaxValue);
        for (int i = start; i < end; i++)
        {
            var center = CenterOf(_items[i].Bounds);
            low = Vector3.Min(low, center);
            high = Vector3.Max(high, center);
        }
        var spread = high - low;
        int axis = spread.X >= spread.Y && spread.X >= spread.Z ? 0 : spread.Y >= spread.Z ? 1 : 2;
        for (int i = start; i < end; i++) _keys[i] = CenterOf(_items[i].Bounds)[axis];
        Array.Sort(_keys, _items, start, end - start);

        int middle = start + (end - start) / 2;
        int left = Build(start, middle, index, ref next);
        int right = Build(middle, end, index, ref next);
        // The array may not move while building, so the node is reached again by index.
        _nodes[index].Left = left;
        _nodes[index].Right = right;
        _nodes[index].Min = Vector3.Min(_nodes[left].Min, _nodes[right].Min);
        _nodes[index].Max = Vector3.Max(_nodes[left].Max, _nodes[right].Max);
        return index;
    }

    /// <summary>An empty box (a mesh without vertices) centres at the origin.</summary>
    private static Vector3 CenterOf(Bounds bounds) => bounds.IsEmpty ? Vector3.Zero : bounds.Center;

    /// <summary>The collider's shape moved: its leaf takes the new box and every box above it is fitted again.</summary>
    public void Refit(Collider collider)
    {
        int index = collider._leaf;
        if (index < 0) return;
        SetLeafBox(ref _nodes[index], collider.Bounds);
        for (int parent = _nodes[index].Parent; parent >= 0; parent = _nodes[parent].Parent)
        {
            ref var node = ref _nodes[parent];
            node.Min = Vector3.Min(_nodes[node.Left].Min, _nodes[node.Right].Min);
            node.Max = Vector3.Max(_nodes[node.Left].Max, _nodes[node.Right].Max);
        }
    }

    private static void SetLeafBox(ref Node node, Bounds bounds)
    {
        if (bounds.IsEmpty)
        {
            node.Min = new Vector3(float.MaxValue);
            node.Max = new Vector3(-float.MaxValue);
            return;
        }
        var reach = Vector3.Max(Vector3.Abs(bounds.Min), Vector3.Abs(bounds.Max));
        float margin = 1e-4f * (1f + MathF.Max(reach.X, MathF.Max(reach.Y, reach.Z)));
        node.Min = bounds.Min - new Vector3(margin);
        node.Max = bounds.Max + new Vector3(margin);
    }

    /// <summary>
    /// The nearest hit within <paramref name="maxDistance"/> on the masked layers; equal distances go to the
    /// collider registered first.
    /// </summary>
    public bool Nearest(Ray ray, float maxDistance, int layerMask, out RaycastHit hit)
    {
        hit = default;
        if (_root < 0) return false;
        bool found = false;
        Collider? best = null;
        float bestDistance = maxDistance;
        var bestNormal = Vector3.Zero;
        int top = 0;
        if (!Enters(_root, ray, out float rootEntry)) return false;
        Push(ref top, _root, rootEntry);
        while (top > 0)
        {
            top--;
            int index = _stack[top];
            if (_stackEntry[top] > bestDistance) continue;
            ref var node = ref _nodes[index];
            if (node.Leaf is { } collider)
            {
                if (!Layers.InMask(collider.SceneObject.Layer, layerMask)) continue;
                if (!collider.CastRay(ray, out float distance, out var normal) || distance > bestDistance) continue;
                if (found && distance == bestDistance && collider._order > best!._order) continue;
                found = true;
                best = collider;
                bestDistance = distance;
                bestNormal = normal;
                continue;
            }
            bool left = Enters(node.Left, ray, out float leftEntry) && leftEntry <= bestDistance;
            bool right = Enters(node.Right, ray, out float rightEntry) && rightEntry <= bestDistance;
            // The nearer child goes on top, so it is searched first and may rule the other out.
            if (left && right)
            {
                if (leftEntry <= rightEntry)
                {
                    Push(ref top, node.Right, rightEntry);
                    Push(ref top, node.Left, leftEntry);
                }
                else
                {
                    Push(ref top, node.Left, leftEntry);
                    Push(ref top, node.Right, rightEntry);
                }
            }
            else if (left) Push(ref top, node.Left, leftEntry);
            else if (right) Push(ref top, node.Right, rightEntry);
        }
        if (found) hit = new RaycastHit(best!, ray.GetPoint(bestDistance), bestNormal, bestDistance);
        return found;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/> on the masked layers, in no order.</summary>
    public void AllHits(Ray ray, float maxDistance, int layerMask, List<RaycastHit> hits)
    {
        if (_root < 0) return;
        int top = 0;
        if (!Enters(_root, ray, out float rootEntry) || rootEntry > maxDistance) return;
        Push(ref top, _root, rootEntry);
        while (top > 0)
        {
            int index = _stack[--top];
            ref var node = ref _nodes[index];
            if (node.Leaf is { } collider)
            {
                if (Layers.InMask(collider.SceneObject.Layer, layerMask) && collider.Raycast(ray, out var hit, maxDistance)) hits.Add(hit);
                continue;
            }
            if (Enters(node.Left, ray, out float leftEntry) && leftEntry <= maxDistance) Push(ref top, node.Left, leftEntry);
            if (Enters(node.Right, ray, out float rightEntry) && rightEntry <= maxDistance) Push(ref top, node.Right, rightEntry);
        }
    }

    /// <summary>Every collider on the masked layers whose leaf box meets the box, in no order.</summary>
    public void Touching(Bounds box, int layerMask, List<Collider> found)
    {
        if (_root < 0) return;
        int top = 0;
        Push(ref top, _root, 0f);
        while (top > 0)
        {
            int index = _stack[--top];
            ref var node = ref _nodes[index];
            if (node.Min.X > box.Max.X || node.Max.X < box.Min.X ||
                node.Min.Y > box.Max.Y || node.Max.Y < box.Min.Y ||
                node.Min.Z > box.Max.Z || node.Max.Z < box.Min.Z) continue;
            if (node.Leaf is { } collider)
            {
                if (Layers.InMask(collider.SceneObject.Layer, layerMask)) found.Add(collider);
                continue;
            }
            Push(ref top, node.Left, 0f);
            Push(ref top, node.Right, 0f);
        }
    }

    private void Push(ref int top, int index, float entry)
    {
        if (top == _stack.Length)
        {
            Array.Resize(ref _stack, top * 2);
            Array.Resize(ref _stackEntry, top * 2);
        }
        _stack[top] = index;
        _stackEntry[top] = entry;
        top++;
    }

    /// <summary>Slab test of a node's box: where the ray (from its origin on) enters it, 0 when it starts inside.</summary>
    private bool Enters(int index, Ray ray, out float entry)
    {
        ref var node = ref _nodes[index];
        float enter = 0f, exit = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float origin = ray.Origin[axis], direction = ray.Direction[axis];
            float min = node.Min[axis], max = node.Max[axis];
            if (direction == 0f)
            {
                // Parallel to this slab: in it for good, or never.
                if (origin < min || origin > max) { entry = 0f; return false; }
                continue;
            }
            float inverse = 1f / direction;
            float t1 = (min - origin) * inverse, t2 = (max - origin) * inverse;
            if (t1 > t2) (t1, t2) = (t2, t1);
            if (t1 > enter) enter = t1;
            if (t2 < exit) exit = t2;
            if (enter > exit) { entry = 0f; return false; }
        }
        entry = enter;
        return true;
    }
}
