/*
 * Compares SceneObject.Find, FindComponent and FindComponents with slow reference versions,
 * WalkFind and WalkComponents, that visit the whole scene. The seeded test builds one template and
 * forty objects, then makes 200 random changes. CheckLookups runs after each of them, so a stale
 * index entry fails in the round that caused it and the seed reproduces it. The last test covers a
 * fixed scene with many inactive objects.
 */
using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Scene;

/// <summary>
/// The scene-wide lookups through the world's index against a walk over every object, on seeded random scenes
/// changed by renames, reparenting, sibling moves, activation, destruction, components added and removed, and
/// copies of templates (whose own objects must never be found).
/// </summary>
public class FinderTests
{
    private interface IMarked;

    /// <summary>
    /// Left open so that SubMarker can derive from it. A lookup for Marker must also find
    /// SubMarker, and one for IMarked must find both as well as Other, which shares nothing but the
    /// interface.
    /// </summary>
    private class Marker : Component, IMarked;

    private sealed class SubMarker : Marker;

    private sealed class Other : Component, IMarked;

    /// <summary>
    /// Four names for forty or more objects make duplicates certain, so Find has to pick the first
    /// active match in scene order, not just any match.
    /// </summary>
    private static readonly string[] Names = ["a", "b", "c", "d"];

    // The lookups as a walk over the whole scene, depth first over the roots.
    private static SceneObject? WalkFind(string name) =>
        World.Current.AllObjectsDepthFirst().FirstOrDefault(o => o.ActiveInHierarchy && o.Name == name);

    /// <summary>
    /// This is the order the index has to reproduce: objects depth first, and within an object the
    /// order GetComponents gives.
    /// </summary>
    private static List<T> WalkComponents<T>(bool includeInactive) where T : class =>
        World.Current.AllObjectsDepthFirst()
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .ToList();

    private static void CheckLookups()
    {
        // The extra name belongs to no object and covers the null result.
        foreach (var name in Names.Append("missing"))
            Assert.Same(WalkFind(name), SceneObject.Find(name));
        foreach (bool inactive in new[] { false, true })
        {
            Check(WalkComponents<Marker>(inactive), SceneObject.FindComponents<Marker>(inactive), SceneObject.FindComponent<Marker>(inactive));
            Check(WalkComponents<SubMarker>(inactive), SceneObject.FindComponents<SubMarker>(inactive), SceneObject.FindComponent<SubMarker>(inactive));
            Check(WalkComponents<IMarked>(inactive), SceneObject.FindComponents<IMarked>(inactive), SceneObject.FindComponent<IMarked>(inactive));
            Check(WalkComponents<Transform>(inactive), SceneObject.FindComponents<Transform>(inactive), SceneObject.FindComponent<Transform>(inactive));
            // FindOrder.None promises no order, so only the sets are compared.
            Assert.Equal(WalkComponents<IMarked>(inactive).ToHashSet(), SceneObject.FindComponents<IMarked>(inactive, FindOrder.None).ToHashSet());
        }
    }

    private static void Check<T>(List<T> walked, List<T> found, T? first) where T : class
    {
        // Compares element by element, so the right components in the wrong order fail too.
        Assert.Equal(walked.Cast<object>(), found.Cast<object>());
        Assert.Same(walked.FirstOrDefault(), first);
    }

    private static void AddComponents(SceneObject obj, Random random)
    {
        // A draw of 3 matches no case and leaves the object without extra components. Case 2 puts
        // two IMarked components on one object, which tests the order within an object.
        switch (random.Next(4))
        {
            case 0: obj.AddComponent<Marker>(); break;
            case 1: obj.AddComponent<SubMarker>(); break;
            case 2:
                obj.AddComponent<Other>();
                obj.AddComponent<Marker>();
                break;
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Indexed_lookups_equal_a_walk_over_the_scene_through_every_kind_of_change(int seed)
    {
        using var world = new World();
        var random = new Random(seed);
        var objects = new List<SceneObject>();
        // The template's objects use the same names and component types as the scene's, so any
        // that slipped into a lookup would make it differ from the walk.
        var template = SceneObject.CreateTemplate("a");
        template.AddComponent<Marker>();
        var templateChild = new SceneObject("b", template.Transform);
        templateChild.AddComponent<SubMarker>();
        new SceneObject("c", templateChild.Transform).AddComponent<Other>();

        for (int i = 0; i < 40; i++)
        {
            // The first object has to be a root. After that about two in three get a random
            // earlier object as parent, which gives both deep branches and several roots.
            var parent = objects.Count > 0 && random.Next(3) > 0 ? objects[random.Next(objects.Count)].Transform : null;
            var obj = new SceneObject(Names[random.Next(Names.Length)], parent);
            AddComponents(obj, random);
            objects.Add(obj);
        }
        // Checked once before any change, so a fault in building the index is not mistaken for one
        // in updating it.
        CheckLookups();

        for (int round = 0; round < 200; round++)
        {
            // Objects destroyed in earlier rounds are still listed and must go before one is
            // picked.
            objects.RemoveAll(o => !EngineObject.Exists(o));
            var obj = objects[random.Next(objects.Count)];
            switch (random.Next(9))
            {
                case 0:
                    obj.Name = Names[random.Next(Names.Length)];
                    break;
                case 1:
                    var parent = objects[random.Next(objects.Count)].Transform;
                    // Skipped when the new parent sits below the object, as that would close a
                    // loop. Otherwise one move in four makes the object a root.
                    if (!parent.IsChildOf(obj.Transform)) obj.Transform.SetParent(random.Next(4) == 0 ? null : parent);
                    break;
                case 2:
                    // The index drawn may lie beyond the last sibling.
                    obj.Transform.SiblingIndex = random.Next(4);
                    break;
                case 3:
                case 4:
                    obj.SetActive(!obj.ActiveSelf);
                    break;
                case 5:
                    if (objects.Count > 10) EngineObject.DestroyNow(obj);
                    break;
                case 6:
                    // GetComponent<Marker> finds a SubMarker as well, so both kinds get removed.
                    if (obj.GetComponent<Marker>() is { } marker && random.Next(2) == 0) EngineObject.DestroyNow(marker);
                    else AddComponents(obj, random);
                    break;
                case 7:
                    var copy = Instantiation.Instantiate(template, Vector3.Zero, Quaternion.Identity, random.Next(2) == 0 ? obj.Transform : null);
                    // The copy's children join the list along with its root, so later rounds
                    // change them like any other object.
                    objects.AddRange(copy.Transform.DepthFirst());
                    break;
                // Objects moved into the template stay in the list, so later rounds can change
                // them there or move them back into the scene.
                case 8:
                    // An object moved out of a template into the scene is found from then on, and one moved into it no more.
                    if (random.Next(2) == 0) templateChild.Transform.SetParent(obj.Transform);
                    else if (!template.Transform.IsChildOf(obj.Transform)) obj.Transform.SetParent(template.Transform);
                    break;
            }
            CheckLookups();
        }
    }

    [Fact]
    public void A_lookup_skips_the_inactive_models_and_templates_it_used_to_walk()
    {
        using var world = new World();
        var models = new SceneObject("3dModels");
        for (int i = 0; i < 50; i++)
        {
            var model = new SceneObject("model " + i, models.Transform);
            model.AddComponent<Marker>();
            model.SetActive(false);
        }
        var label = new SceneObject("NbModel");
        Assert.Same(label, SceneObject.Find("NbModel"));
        // Inactive objects are left out by default, so all fifty markers are passed over.
        Assert.Null(SceneObject.FindComponent<Marker>());
        Assert.Equal(50, SceneObject.FindComponents<Marker>(includeInactive: true, FindOrder.None).Count);
        // With inactive objects included the first in scene order is returned, which is the first
        // child created.
        Assert.Equal("model 0", SceneObject.FindComponent<Marker>(includeInactive: true)!.Name);
    }
}
