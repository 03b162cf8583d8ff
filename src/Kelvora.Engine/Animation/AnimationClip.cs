using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Animation;

/// <summary>
/// Key-framed curves over the objects of a hierarchy. Transform rotations are authored either as Euler
/// angles ("localEulerAngles.x/y/z", degrees, applied z then x then y) or as a quaternion
/// ("localRotation.x/y/z/w", normalised after sampling; see <see cref="SetRotationCurve"/>). Positions
/// ("localPosition.x/y/z") and scales ("localScale.x/y/z") are local. Other components' values bind through
/// <see cref="AnimatableProperties"/>: "anchoredPosition.x/y", "sizeDelta.x/y", "color.r/g/b/a",
/// "material._Name" (a float) and "material._Name.r/g/b/a" (a colour).
/// </summary>
public sealed class AnimationClip : EngineObject
{
    private readonly List<CurveBinding> _curves = new();
    private List<TargetGroup>? _groups;
    private float? _length;

    public AnimationClip(string name = "AnimationClip") : base(name)
    {
    }

    public WrapMode WrapMode { get; set; } = WrapMode.Once;

    /// <summary>Seconds; the time of the latest key unless set.</summary>
    public float Length
    {
        get => _length ?? (_curves.Count == 0 ? 0f : _curves.Max(c => c.Curve.EndTime));
        set => _length = value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    public IReadOnlyList<CurveBinding> Curves => _curves;

    /// <summary>Sets the curve of a target's property; null removes it.</summary>
    public void SetCurve(string path, string property, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentException.ThrowIfNullOrEmpty(property);
        _curves.RemoveAll(c => c.Path == path && c.Property == property);
        if (curve is not null) _curves.Add(new CurveBinding(path, property, curve));
        _groups = null;
    }

    public void ClearCurves()
    {
        _curves.Clear();
        _groups = null;
    }

    /// <summary>
    /// Quaternion keys as four linear "localRotation" curves. Each key is flipped onto the side of the
    /// previous one, so the sampled rotation turns the short way instead of passing through a zero quaternion.
    /// </summary>
    public void SetRotationCurve(string path, params IEnumerable<(float Time, Quaternion Rotation)> keys)
    {
        var curves = new[] { new AnimationCurve(), new AnimationCurve(), new AnimationCurve(), new AnimationCurve() };
        Quaternion? previous = null;
        foreach (var (time, rotation) in keys.OrderBy(k => k.Time))
        {
            var q = Quaternion.Normalize(rotation);
            if (previous is { } p && Quaternion.Dot(p, q) < 0f) q = Quaternion.Negate(q);
            previous = q;
            float[] values = [q.X, q.Y, q.Z, q.W];
            for (int i = 0; i < 4; i++) curves[i].AddKey(new Keyframe(time, values[i], Interpolation: CurveInterpolation.Linear));
        }
        SetCurve(path, "localRotation.x", curves[0]);
        SetCurve(path, "localRotation.y", curves[1]);
        SetCurve(path, "localRotation.z", curves[2]);
        SetCurve(path, "localRotation.w", curves[3]);
    }

    /// <summary>Poses the hierarchy under <paramref name="root"/> at a time, mapped by <see cref="WrapMode"/>. Missing targets are skipped.</summary>
    public void SampleAnimation(SceneObject root, float time) => Apply(root, WrapMode.ClipTime(time, Length));

    /// <summary>Poses the hierarchy at a time already inside 0..<see cref="Length"/>.</summary>
    internal void Apply(SceneObject root, float clipTime)
    {
        Span<float> channels = stackalloc float[4];
        foreach (var group in Groups())
        {
            var target = FindTarget(root, group.Path);
            if (target is null || !TryFindComponent(target, group.Name, out var component, out var property)) continue;
            var values = channels[..property.ChannelCount];
            property.Read(component, values);
            for (int i = 0; i < values.Length; i++)
                if (group.Channels[i] is { } curve) values[i] = curve.Evaluate(clipTime);
            property.Write(component, values);
        }
    }

    private static SceneObject? FindTarget(SceneObject root, string path) =>
        path.Length == 0 ? root : root.Transform.Find(path)?.SceneObject;

    private static bool TryFindComponent(SceneObject target, PropertyName name, out Component component, out IAnimatableProperty property)
    {
        foreach (var candidate in target.Components)
        {
            if (!Exists(candidate)) continue;
            if (AnimatableProperties.Find(candidate.GetType(), name) is { } found)
            {
                component = candidate;
                property = found;
                return true;
            }
        }
        component = null!;
        property = null!;
        return false;
    }

    /// <summary>The curves that drive one value of one target, sampled and written together.</summary>
    private sealed record TargetGroup(string Path, PropertyName Name, AnimationCurve?[] Channels);

    private List<TargetGroup> Groups()
    {
        if (_groups is not null) return _groups;
        var groups = new List<TargetGroup>();
        foreach (var binding in _curves)
        {
            var name = PropertyName.Parse(binding.Property);
            var key = name with { Channel = 0 };
            var group = groups.Find(g => g.Path == binding.Path && g.Name == key);
            if (group is null) groups.Add(group = new TargetGroup(binding.Path, key, new AnimationCurve?[4]));
            group.Channels[name.Channel] = binding.Curve;
        }
        return _groups = groups;
    }
}
