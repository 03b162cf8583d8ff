/*
 * Clones a scene object with everything below it in two passes. CopyObject first builds the new
 * objects and components as a template, recording each source and its counterpart in a map;
 * CopyFields then fills the components, with CopyValue redirecting references through that map.
 * The Instantiate overloads differ in how they pose the result, and Publish names it, ends its
 * template state and places it in the world. The map and the list of pairs serve a single call.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;

// Only the metadata flags of [Serializable] and [NonSerialized] are read here; no formatter is used.
#pragma warning disable SYSLIB0050

namespace Kelvora.Engine.Scene;

/// <summary>
/// Deep copies of hierarchies. Every object and component is copied with its field values; references to
/// objects and components inside the copied hierarchy point at their copies, other references are kept.
/// Lists, arrays, dictionaries and [Serializable] data objects are copied; fields marked [NonSerialized] keep the
/// values the component's constructor gives them.
/// </summary>
public static class Instantiation
{
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = CopyHierarchy(original, out _);
        // A root's local pose is its world pose, so an original at local (1, 0, 0) below an
        // unrotated, unscaled parent at (10, 0, 0) gives a copy at (11, 0, 0).
        if (parent is null) PlaceAt(copy, original.Transform.Position, original.Transform.Rotation, original.Transform.LossyScale);
        Publish(copy, parent, worldPositionStays, original);
        return copy;
    }

    public static SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = CopyHierarchy(original, out _);
        Publish(copy, parent, worldPositionStays: false, original);
        // These are world values, which the setters convert through the new parent, so they must
        // follow Publish. The scale stays the original's local scale.
        copy.Transform.Position = position;
        copy.Transform.Rotation = rotation;
        return copy;
    }

    /// <summary>Copies the component's whole object and gives the copy's counterpart.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null, bool worldPositionStays = false) where T : Component
    {
        var source = original.SceneObject;
        var copy = CopyHierarchy(source, out var map);
        if (parent is null) PlaceAt(copy, source.Transform.Position, source.Transform.Rotation, source.Transform.LossyScale);
        Publish(copy, parent, worldPositionStays, source);
        return (T)map[original];
    }

    private static void PlaceAt(SceneObject copy, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalRotation = rotation;
        copy.Transform.LocalScale = scale;
    }

    private static void Publish(SceneObject copy, Transform? parent, bool worldPositionStays, SceneObject original)
    {
        copy.Name = original.Name + "(Clone)";
        // IsTemplate reads the flag of the topmost object, so clearing it here releases the whole
        // copy.
        copy._isTemplateRoot = false;
        var world = copy.World;
        world.AddRoot(copy);
        if (parent is not null)
        {
            var pose = (original.Transform.Position, original.Transform.Rotation);
            copy.Transform.SetParent(parent, worldPositionStays: false);
            // SetParent kept the local values; this restores the original's world position and
            // rotation but not its scale. Under a parent of scale 2, a root original of scale 1
            // gives a clone of world scale 2.
            if (worldPositionStays) copy.Transform.SetPositionAndRotation(pose.Position, pose.Rotation);
        }
        world.RefreshActive(copy);
    }

    private static SceneObject CopyHierarchy(SceneObject original, out Dictionary<object, object> map)
    {
        if (!EngineObject.Exists(original)) throw new ArgumentException("Cannot copy a destroyed object.", nameof(original));
        map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component Source, Component Copy)>();
        var top = CopyObject(original, null, map, pairs);
        // Starts only once the whole hierarchy is built, so a field can refer to a component
        // created later in the walk and still find its clone.
        foreach (var (source, copy) in pairs)
        {
            // Transform's own fields were set by CopyObject; copying its parent field would tie
            // the top copy to the original's parent. Only fields declared by a derived transform
            // type are copied.
            var stop = source is Transform ? typeof(Transform) : typeof(Component);
            CopyFields(source, copy, stop, map);
        }
        return top;
    }

    private static SceneObject CopyObject(SceneObject source, Transform? parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var transform = (Transform)Activator.CreateInstance(source.Transform.GetType(), nonPublic: true)!;
        // Built outside the scene so that no hook runs before every field is in place.
        var copy = new SceneObject(source.Name, transform, source.World, template: true, null)
        {
            Layer = source.Layer,
            Tag = source.Tag,
            ActiveSelf = source.ActiveSelf,
        };
        transform.CopyPoseFrom(source.Transform);
        if (parent is not null)
        {
            // The constructor set the flag on this child; left there, the child would count as a
            // template once moved to the root.
            copy._isTemplateRoot = false;
            parent.AddChildForCopy(transform);
        }
        map[source] = copy;
        map[source.Transform] = transform;
        pairs.Add((source.Transform, transform));

        foreach (var component in source.Components)
        {
            // The transform is in Components too and was made above. A destroyed component gets no
            // map entry, so references to it stay as they are.
            if (component is Transform || component.IsDestroyed) continue;
            var clone = (Component)Activator.CreateInstance(component.GetType(), nonPublic: true)!;
            // Set by hand because CopyFields stops before the fields of Component.
            clone.Enabled = component.Enabled;
            copy.Attach(clone);
            map[component] = clone;
            pairs.Add((component, clone));
        }
        foreach (var child in source.Transform.Children)
            CopyObject(child.SceneObject, transform, map, pairs);
        return copy;
    }

    private static void CopyFields(object source, object target, Type stop, Dictionary<object, object> map)
    {
        for (var type = source.GetType(); type is not null && type != stop && type != typeof(object); type = type.BaseType)
        {
            // Reflection does not return private fields of base classes, so each level is asked
            // for its own declared fields.
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if ((field.Attributes & FieldAttributes.NotSerialized) != 0) continue;
                field.SetValue(target, CopyValue(field.GetValue(source), map));
            }
        }
    }

    private static object? CopyValue(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null:
                return null;
            case string:
                return value;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var mapped) ? mapped : engineObject;
            case Delegate callback:
                return CopyDelegate(callback, map);
        }
        var type = value.GetType();
        if (type.IsValueType) return value;
        // A list held by two fields is copied once, and both cloned fields share that copy. The
        // branches below register a copy before filling it, so data that refers back to itself
        // ends here instead of recursing forever.
        if (map.TryGetValue(value, out var done)) return done;

        if (value is Array array)
        {
            var copy = Array.CreateInstance(type.GetElementType()!, array.Length);
            map[value] = copy;
            for (int i = 0; i < array.Length; i++) copy.SetValue(CopyValue(array.GetValue(i), map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            map[value] = list;
            foreach (var item in (IList)value) list.Add(CopyValue(item, map));
            return list;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Dictionary<,>))
        {
            var dictionary = (IDictionary)Activator.CreateInstance(type)!;
            map[value] = dictionary;
            // Keys are redirected too: an entry keyed by a component inside the hierarchy becomes
            // keyed by its clone.
            foreach (DictionaryEntry entry in (IDictionary)value) dictionary[CopyValue(entry.Key, map)!] = CopyValue(entry.Value, map);
            return dictionary;
        }
        if ((type.Attributes & TypeAttributes.Serializable) != 0 && !type.IsAbstract && type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) is { } constructor)
        {
            var copy = constructor.Invoke(null);
            map[value] = copy;
            CopyFields(value, copy, typeof(object), map);
            return copy;
        }
        // Other reference types, such as a class without a parameterless constructor, are shared
        // with the original.
        return value;
    }

    private static Delegate? CopyDelegate(Delegate callback, Dictionary<object, object> map)
    {
        Delegate? result = null;
        // Each handler may have its own target, so the list is taken apart and rebuilt in order.
        // With one handler on a copied component and one on an outside object, the first is bound
        // to the clone and the second is reused.
        foreach (var single in callback.GetInvocationList())
        {
            var target = single.Target is EngineObject owner && map.TryGetValue(owner, out var mapped) ? mapped : single.Target;
            var rebound = ReferenceEquals(target, single.Target) ? single : Delegate.CreateDelegate(single.GetType(), target, single.Method);
            result = Delegate.Combine(result, rebound);
        }
        return result;
    }
}
