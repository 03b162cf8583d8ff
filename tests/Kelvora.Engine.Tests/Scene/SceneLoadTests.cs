/*
 * Checks scene loading, lookups and sibling order on a live World. A scene is registered as a
 * build callback that creates its objects. OpenScene runs it at once, whereas LoadScene just asks
 * for it and EndFrame destroys the old objects and builds again. The lookup and order tests build
 * small hierarchies by hand and need no frame.
 */
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Scene;

public class SceneLoadTests
{
    /// <summary>
    /// Keeps its own journal, which the test can still read through its reference after the engine
    /// has destroyed the component.
    /// </summary>
    private sealed class Marker : Component
    {
        public List<string> Journal = new();
        protected override void OnDisable() => Journal.Add("disable");
        protected override void OnDestroy() => Journal.Add("destroy");
    }

    [Fact]
    public void A_scene_load_at_the_end_of_the_frame_rebuilds_the_scene_and_keeps_persistent_objects()
    {
        using var world = new World();
        int builds = 0;
        world.Scenes.Register(0, "Main", w =>
        {
            builds++;
            new SceneObject("Canvas");
        });
        world.OpenScene(0);
        var host = new SceneObject("WebRequests");
        // Takes the object out of the set that a scene load destroys; it stays in Roots but is
        // left out of GetSceneRoots.
        host.MarkPersistent();
        var doomed = SceneObject.Find("Canvas")!;
        var marker = doomed.AddComponent<Marker>();

        world.LoadScene(0);
        // The frame is split into its two halves so that the state between them can be checked,
        // before the load is carried out.
        world.BeginFrame(0.01f);
        Assert.True(EngineObject.Exists(doomed)); // nothing happens before the end of the frame
        world.EndFrame();

        // One build from OpenScene and one from the load.
        Assert.Equal(2, builds);
        Assert.False(EngineObject.Exists(doomed));
        Assert.Equal(new[] { "disable", "destroy" }, marker.Journal);
        Assert.True(EngineObject.Exists(host));
        Assert.NotSame(doomed, SceneObject.Find("Canvas"));
        // The surviving object comes first because the new Canvas is created after it.
        Assert.Equal(new[] { "WebRequests", "Canvas" }, world.Roots.Select(r => r.Name));
        Assert.Equal(new[] { "Canvas" }, world.GetSceneRoots().Select(r => r.Name));
    }

    [Fact]
    public void Lookups_by_name_see_active_objects_or_the_whole_hierarchy_as_asked()
    {
        using var world = new World();
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden", root.Transform);
        hidden.SetActive(false);
        var deep = new SceneObject("deep", hidden.Transform);
        new SceneObject("deep", root.Transform);

        // A search by plain name skips inactive objects, while the two calls below start from a
        // transform and do reach them.
        Assert.Null(SceneObject.Find("hidden"));
        Assert.Same(deep.Transform, root.Transform.FindInHierarchy("deep")); // depth first, inactive included
        Assert.Same(deep.Transform, root.Transform.Find("hidden/deep"));
        // Counts root and the "deep" directly under it. The "deep" below the hidden object is
        // inactive through its parent; if it were included, the count would be 3.
        Assert.Equal(2, SceneObject.FindComponents<Transform>(includeInactive: false).Count(t => t.Name != "hidden"));
    }

    [Fact]
    public void Sibling_order_can_be_read_and_changed()
    {
        using var world = new World();
        var parent = new SceneObject("p");
        var a = new SceneObject("a", parent.Transform);
        new SceneObject("b", parent.Transform);
        var c = new SceneObject("c", parent.Transform);
        // The order goes from a, b, c to c, a, b here, and to c, b, a once a is moved last, which
        // puts a at index 2.
        c.Transform.SiblingIndex = 0;
        a.Transform.SetAsLastSibling();
        Assert.Equal(new[] { "c", "b", "a" }, parent.Transform.Children.Select(t => t.Name));
        Assert.Equal(2, a.Transform.SiblingIndex);
    }
}
