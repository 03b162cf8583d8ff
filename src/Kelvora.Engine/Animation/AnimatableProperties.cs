using System.Collections.Concurrent;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.Engine.Animation;

/// <summary>
/// Which values of which component kinds clips can drive, by (component type, property name).
/// Transforms register "localPosition", "localEulerAngles", "localRotation" and "localScale" here, interface
/// rectangles "anchoredPosition" and "sizeDelta", graphics "color" and canvas groups "alpha".
/// Kinds that register nothing are bound by their public members (see <see cref="ReflectedProperties"/>),
/// so layout rectangles, graphics and renderers work without registering.
/// </summary>
public static class AnimatableProperties
{
    private static readonly ConcurrentDictionary<(Type, string), IAnimatableProperty> _registered = new();
    private static readonly ConcurrentDictionary<(Type, string, bool), IAnimatableProperty?> _resolved = new();

    static AnimatableProperties()
    {
        Register<Transform>("localPosition", AnimatableProperty.OfVector3<Transform>(t => t.LocalPosition, (t, v) => t.LocalPosition = v));
        Register<Transform>("localScale", AnimatableProperty.OfVector3<Transform>(t => t.LocalScale, (t, v) => t.LocalScale = v));
        Register<Transform>("localEulerAngles", AnimatableProperty.OfVector3<Transform>(t => t.LocalEulerAngles, (t, v) => t.LocalEulerAngles = v));
        Register<Transform>("localRotation", AnimatableProperty.OfQuaternion<Transform>(t => t.LocalRotation, (t, q) => t.LocalRotation = q));
        // The values interface animations drive every frame, bound directly rather than through reflection.
        Register<RectTransform>("anchoredPosition", AnimatableProperty.OfVector2<RectTransform>(r => r.AnchoredPosition, (r, v) => r.AnchoredPosition = v));
        Register<RectTransform>("sizeDelta", AnimatableProperty.OfVector2<RectTransform>(r => r.SizeDelta, (r, v) => r.SizeDelta = v));
        Register<Graphic>("color", AnimatableProperty.OfColor<Graphic>(g => g.Color, (g, c) => g.Color = c));
        Register<CanvasGroup>("alpha", AnimatableProperty.OfFloat<CanvasGroup>(g => g.Alpha, (g, a) => g.Alpha = a));
    }

    /// <summary>Registers a value under its name without channel ("anchoredPosition", not "anchoredPosition.x"); it applies to derived kinds too.</summary>
    public static void Register<TComponent>(string name, IAnimatableProperty property) where TComponent : Component =>
        Register(typeof(TComponent), name, property);

    public static void Register(Type componentType, string name, IAnimatableProperty property)
    {
        ArgumentNullException.ThrowIfNull(property);
        if (!typeof(Component).IsAssignableFrom(componentType)) throw new ArgumentException($"{componentType.Name} is not a component kind.", nameof(componentType));
        if (property.ChannelCount is < 1 or > 4) throw new ArgumentException("A property has one to four channels.", nameof(property));
        _registered[(componentType, name)] = property;
        _resolved.Clear();
    }

    /// <summary>The binding of a curve's property name ("localPosition.x", "color.a", "material._Glossiness") on a component kind.</summary>
    public static bool TryBind(Type componentType, string curveProperty, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out IAnimatableProperty? property, out int channel)
    {
        var name = PropertyName.Parse(curveProperty);
        property = Find(componentType, name);
        channel = name.Channel;
        return property is not null && channel < property.ChannelCount;
    }

    internal static IAnimatableProperty? Find(Type componentType, PropertyName name) =>
        _resolved.GetOrAdd((componentType, name.Value, name.HasChannel), key =>
        {
            for (var type = key.Item1; type is not null; type = type.BaseType)
                if (_registered.TryGetValue((type, key.Item2), out var registered)) return registered;
            return ReflectedProperties.Find(key.Item1, key.Item2, key.Item3);
        });
}
