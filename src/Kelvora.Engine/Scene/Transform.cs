using System.Numerics;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Scene;

public enum Space
{
    World,
    Self,
}

/// <summary>Told that a transform's world pose went stale.</summary>
internal interface IPoseWatcher
{
    void PoseChanged();
}

/// <summary>Position, rotation and scale of a scene object relative to its parent, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World pose cached until this transform or an ancestor changes. Invariant: below a dirty
    // transform everything is dirty, so marking stops at the first one already marked.
    private bool _worldDirty = true;
    private Matrix4x4 _localToWorld;
    private Quaternion _worldRotation;

    // Told when the world pose goes stale (by the same marking, so at most once between two reads of it).
    private List<IPoseWatcher>? _poseWatchers;

    // The layout clock's reading at the last change here or below: layout passes leave alone what has not moved since.
    [NonSerialized] internal long _layoutChangedAt;
    [NonSerialized] internal long _layoutTouchedInPass;

    public Transform? Parent => _parent;
    public IReadOnlyList<Transform> Children => _children;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null) t = t._parent;
            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            _localPosition = value;
            Changed();
            LocalPositionWritten();
        }
    }

    /// <summary>Lets a layout rectangle notice a position written from outside its own layout.</summary>
    internal virtual void LocalPositionWritten() { }

    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = Quaternion.Normalize(value); Changed(); } }

    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Changed(); } }

    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEuler(_localRotation);
        set => LocalRotation = Rotations.Euler(value);
    }

    public Vector3 Position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.LocalToWorldMatrix);
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            Refresh();
            return _worldRotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => Rotations.ToEuler(Rotation);
        set => Rotation = Rotations.Euler(value);
    }

    /// <summary>The product of the scales up the hierarchy (exact without skew).</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = Rotations.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    /// <summary>Row-vector matrix: world = local × LocalToWorldMatrix.</summary>
    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            return _localToWorld;
        }
    }

    private void Refresh()
    {
        if (!_worldDirty) return;
        var local = Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);
        if (_parent is null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent.LocalToWorldMatrix;
            _worldRotation = Quaternion.Normalize(_parent.Rotation * _localRotation);
        }
        _worldDirty = false;
    }

    private void Changed()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        if (_poseWatchers is not null)
            for (int i = 0; i < _poseWatchers.Count; i++) _poseWatchers[i].PoseChanged();
        for (int i = 0; i < _children.Count; i++) _children[i].Changed();
    }

    /// <summary>
    /// Calls the watcher whenever this transform's world pose may have changed since it was last read. A watcher
    /// reads the pose after each call, or it may miss the next change.
    /// </summary>
    internal void AddPoseWatcher(IPoseWatcher watcher) => (_poseWatchers ??= []).Add(watcher);

    internal void RemovePoseWatcher(IPoseWatcher watcher)
    {
        if (_poseWatchers is null) return;
        _poseWatchers.Remove(watcher);
        if (_poseWatchers.Count == 0) _poseWatchers = null;
    }

    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);
    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.World ? offset : TransformDirection(offset);

    /// <summary>Turns by Euler angles, about the object's own axes or the world's.</summary>
    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var turn = Rotations.Euler(eulerDegrees);
        if (relativeTo == Space.Self) LocalRotation = _localRotation * turn;
        else Rotation = turn * Rotation;
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        if (relativeTo == Space.Self) LocalRotation = _localRotation * Rotations.AngleAxis(degrees, axis);
        else Rotation = Rotations.AngleAxis(degrees, axis) * Rotation;
    }

    /// <summary>Turns about a world axis through a world point, moving the position with it.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var turn = Rotations.AngleAxis(degrees, axis);
        Position = point + Vector3.Transform(Position - point, turn);
        Rotation = turn * Rotation;
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);

    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var direction = worldPoint - Position;
        if (direction.LengthSquared() > 1e-12f) Rotation = Rotations.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public int SiblingIndex
    {
        get => _parent is null ? World.RootIndex(SceneObject) : _parent._children.IndexOf(this);
        set
        {
            if (_parent is null) { World.MoveRoot(SceneObject, value); return; }
            // Sorting code sets every index in turn: one already in place is not a change.
            if (_parent._children[Math.Clamp(value, 0, _parent._children.Count - 1)] == this) return;
            _parent._children.Remove(this);
            _parent._children.Insert(Math.Clamp(value, 0, _parent._children.Count), this);
            UI.LayoutChanges.Mark(this);
        }
    }

    public void SetAsFirstSibling() => SiblingIndex = 0;
    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public bool IsChildOf(Transform ancestor)
    {
        for (var t = this; t is not null; t = t._parent)
            if (t == ancestor) return true;
        return false;
    }

    /// <summary>
    /// Moves under a new parent (null: the root). With <paramref name="worldPositionStays"/> the world pose
    /// is kept, otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("An object cannot be placed below itself.");

        Vector3 position = Position, scale = LossyScale;
        Quaternion rotation = Rotation;

        if (_parent is null) World.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        UI.LayoutChanges.Mark(_parent);

        _parent = parent;
        if (parent is null) World.AddRoot(SceneObject);
        else parent._children.Add(this);
        Changed();
        UI.LayoutChanges.Mark(this);

        if (worldPositionStays)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(scale.X, parentScale.X), Divide(scale.Y, parentScale.Y), Divide(scale.Z, parentScale.Z));
        }
        World.RefreshActive(SceneObject);
        // Under other groups a control may have become disabled, or enabled again.
        if (SceneObject.ActiveInHierarchy) UI.Selectable.ReevaluateBelow(SceneObject);
    }

    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    /// <summary>A direct child by name, or a path of names separated by "/".</summary>
    public Transform? Find(string name)
    {
        var current = this;
        foreach (var part in name.Split('/'))
        {
            Transform? next = null;
            foreach (var child in current._children)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>First object of that name in this hierarchy (this one included, inactive too), depth first.</summary>
    public Transform? FindInHierarchy(string name)
    {
        foreach (var obj in DepthFirst())
            if (obj.Name == name) return obj.Transform;
        return null;
    }

    /// <summary>This object and all below it, depth first, parents before children.</summary>
    public IEnumerable<SceneObject> DepthFirst()
    {
        var stack = new Stack<Transform>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (int i = t._children.Count - 1; i >= 0; i--) stack.Push(t._children[i]);
        }
    }

    internal void DetachFromParentForDestroy()
    {
        if (_parent is null) World.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        UI.LayoutChanges.Mark(_parent);
        _parent = null;
        Changed();
    }

    internal void CopyPoseFrom(Transform source)
    {
        _localPosition = source._localPosition;
        _localRotation = source._localRotation;
        _localScale = source._localScale;
        Changed();
        UI.LayoutChanges.Mark(this);
    }

    internal void AddChildForCopy(Transform child)
    {
        child._parent = this;
        _children.Add(child);
        child.Changed();
        UI.LayoutChanges.Mark(this);
    }
}
