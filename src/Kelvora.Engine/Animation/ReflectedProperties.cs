/*
 * Turns a property name into an IAnimatableProperty by reflection, so that a curve can drive a
 * component's public member. Find strips the "material." prefix and looks the rest up with
 * FindMember, or with FindNamedValue when it begins with an underscore. Both lead to Bind, which
 * picks the channel layout by value type, and Through makes a material's property start from the
 * component. The lookup is done once per Find call and its delegates live on in the result; null
 * means that nothing suitable was found.
 */
using System.Numerics;
using System.Reflection;
using Kelvora.Engine.Mathematics;

namespace Kelvora.Engine.Animation;

/// <summary>
/// Bindings found on public members, for kinds that register nothing:
/// "anchoredPosition" → a public AnchoredPosition property or field of a float, vector, rotation or colour type
/// ("sizeDelta", "color" likewise); "material.X" → member X of the object in the component's public Material
/// member; "material._Name" → that object's GetFloat/SetFloat(name) pair, and with a channel ("material._Name.r")
/// its GetColor/SetColor(name) pair.
/// </summary>
internal static class ReflectedProperties
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;
    private const string MaterialPrefix = "material.";

    /// <summary>
    /// hasChannel matters only for names such as "material._Name", where it chooses the Color or
    /// the Float pair; members show their own type.
    /// </summary>
    public static IAnimatableProperty? Find(Type componentType, string name, bool hasChannel)
    {
        if (!name.StartsWith(MaterialPrefix, StringComparison.Ordinal)) return FindMember(componentType, name);

        // Material is only read, to reach the object behind it, so a property without a setter
        // will do.
        var holder = FindMember(componentType, "Material", requireWritable: false);
        if (holder is null) return null;
        string rest = name[MaterialPrefix.Length..];
        // The search uses the declared type of Material, not that of the object it holds, as no
        // component instance is at hand here.
        var inner = rest.StartsWith('_') ? FindNamedValue(holder.Type, rest, hasChannel) : FindMember(holder.Type, rest, requireWritable: true)?.Property;
        return inner is null ? null : Through(holder.Get, inner);
    }

    private static IAnimatableProperty? FindMember(Type type, string name) => FindMember(type, name, requireWritable: true)?.Property;

    private sealed record Member(Type Type, Func<object, object?> Get, Action<object, object?>? Set)
    {
        public IAnimatableProperty? Property => Set is null ? null : Bind(Type, Get, Set);
    }

    private static Member? FindMember(Type type, string name, bool requireWritable)
    {
        // The name "material." alone leaves an empty rest, on which name[0] below would throw.
        if (name.Length == 0) return null;
        foreach (var candidate in new[] { name, char.ToUpperInvariant(name[0]) + name[1..] })
        {
            // Indexers are passed over because GetValue is later called without index arguments.
            if (type.GetProperty(candidate, PublicInstance) is { CanRead: true } property && property.GetIndexParameters().Length == 0)
            {
                bool writable = property.SetMethod is { IsPublic: true };
                if (requireWritable && !writable) continue;
                return new Member(property.PropertyType, property.GetValue, writable ? property.SetValue : null);
            }
            if (type.GetField(candidate, PublicInstance) is { } field)
            {
                bool writable = !field.IsInitOnly;
                if (requireWritable && !writable) continue;
                return new Member(field.FieldType, field.GetValue, writable ? field.SetValue : null);
            }
        }
        return null;
    }

    /// <summary>
    /// The type must match exactly, since the values come boxed and unboxing to another type
    /// throws; an int member therefore gives null.
    /// </summary>
    private static IAnimatableProperty? Bind(Type valueType, Func<object, object?> get, Action<object, object?> set)
    {
        if (valueType == typeof(float)) return AnimatableProperty.OfFloat<object>(o => (float)get(o)!, (o, v) => set(o, v));
        if (valueType == typeof(Vector2)) return AnimatableProperty.OfVector2<object>(o => (Vector2)get(o)!, (o, v) => set(o, v));
        if (valueType == typeof(Vector3)) return AnimatableProperty.OfVector3<object>(o => (Vector3)get(o)!, (o, v) => set(o, v));
        if (valueType == typeof(Quaternion)) return AnimatableProperty.OfQuaternion<object>(o => (Quaternion)get(o)!, (o, v) => set(o, v));
        if (valueType == typeof(Color)) return AnimatableProperty.OfColor<object>(o => (Color)get(o)!, (o, v) => set(o, v));
        return null;
    }

    private static IAnimatableProperty? FindNamedValue(Type materialType, string propertyName, bool colour)
    {
        var valueType = colour ? typeof(Color) : typeof(float);
        string suffix = colour ? "Color" : "Float";
        var getter = materialType.GetMethod("Get" + suffix, PublicInstance, [typeof(string)]);
        var setter = materialType.GetMethod("Set" + suffix, PublicInstance, [typeof(string), valueType]);
        // GetMethod matches on parameters only, so the return type is checked here for the cast in
        // Bind.
        if (getter is null || setter is null || getter.ReturnType != valueType) return null;
        return Bind(valueType, o => getter.Invoke(o, [propertyName]), (o, v) => setter.Invoke(o, [propertyName, v]));
    }

    /// <summary>A property of the object that a component member holds; nothing happens while that member is null.</summary>
    private static IAnimatableProperty Through(Func<object, object?> holder, IAnimatableProperty inner) =>
        AnimatableProperty.Of<object>(inner.ChannelCount,
            (o, c) => { if (holder(o) is { } target) inner.Read(target, c); },
            (o, c) => { if (holder(o) is { } target) inner.Write(target, c); });
}
