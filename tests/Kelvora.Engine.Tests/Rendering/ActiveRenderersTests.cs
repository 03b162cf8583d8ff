/*
 * Builds scene objects in a fresh World and compares Renderer.ActiveIn and Light.ActiveIn after
 * each change of state. New objects join the current world without being handed one, so a World
 * has to be opened before NewLamp is called. The expected lists are ordered: a component that is
 * switched on again moves to the end.
 */
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Rendering;

/// <summary>The renderers and lights a world lists for drawing: only switched-on ones, kept right through every change.</summary>
public class ActiveRenderersTests
{
    private static (SceneObject Obj, MeshRenderer Renderer, Light Light) NewLamp(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name, parent);
        return (obj, obj.AddComponent<MeshRenderer>(), obj.AddComponent<Light>());
    }

    [Fact]
    public void Templates_and_their_children_are_never_listed_while_their_copies_are()
    {
        using var world = new World();
        var template = SceneObject.CreateTemplate("Sofa");
        template.AddComponent<MeshRenderer>();
        template.AddComponent<Light>();
        // The cushion is not marked as a template itself; it must count as one through its parent.
        // The copy then lists two renderers, sofa and cushion, but one light.
        var cushion = new SceneObject("Cushion", template.Transform);
        cushion.AddComponent<MeshRenderer>();

        Assert.Empty(Renderer.ActiveIn(world));
        Assert.Empty(Light.ActiveIn(world));

        var copy = Instantiation.Instantiate(template);

        Assert.Equal(2, Renderer.ActiveIn(world).Count);
        Assert.All(Renderer.ActiveIn(world), r => Assert.False(r.SceneObject.IsTemplate));
        Assert.Same(copy.GetComponent<Light>(), Assert.Single(Light.ActiveIn(world)));
    }

    [Fact]
    public void Enable_disable_deactivate_and_destroy_keep_the_lists_right()
    {
        using var world = new World();
        var room = new SceneObject("Room");
        var (lampObj, lamp, light) = NewLamp("Lamp", room.Transform);
        var (_, other, otherLight) = NewLamp("Other");
        Assert.Equal([lamp, other], Renderer.ActiveIn(world));
        Assert.Equal([light, otherLight], Light.ActiveIn(world));

        lamp.Enabled = false;
        light.Enabled = false;
        Assert.Equal([other], Renderer.ActiveIn(world));
        Assert.Equal([otherLight], Light.ActiveIn(world));
        lamp.Enabled = true;
        light.Enabled = true;

        // A parent switched off takes its children's renderers and lights with it, and back.
        room.SetActive(false);
        Assert.Equal([other], Renderer.ActiveIn(world));
        Assert.Equal([otherLight], Light.ActiveIn(world));
        // Switched off while its parent is inactive, so reactivating the room brings back the
        // light alone. The light rejoins at the end, which gives otherLight before light.
        lamp.Enabled = false;
        room.SetActive(true);
        Assert.Equal([other], Renderer.ActiveIn(world));
        Assert.Equal([otherLight, light], Light.ActiveIn(world));
        lamp.Enabled = true;
        Assert.Equal([other, lamp], Renderer.ActiveIn(world));

        // Destroying the component alone, then the whole tree (at the end of the frame).
        EngineObject.DestroyNow(otherLight);
        Assert.Equal([light], Light.ActiveIn(world));
        // Destroy waits for the end of the frame, unlike DestroyNow above, so both renderers stay
        // listed until Step has run.
        EngineObject.Destroy(room);
        Assert.Equal(2, Renderer.ActiveIn(world).Count);
        world.Step(1f / 60f);
        Assert.Equal([other], Renderer.ActiveIn(world));
        Assert.Empty(Light.ActiveIn(world));
        Assert.True(lampObj.IsDestroyed);
    }

    [Fact]
    public void A_scene_load_and_a_disposed_world_leave_nothing_listed()
    {
        using var world = new World();
        world.Scenes.Register(0, "Main", _ => NewLamp("Lamp"));
        world.OpenScene(0);
        Assert.Single(Renderer.ActiveIn(world));
        // The load takes effect during the next Step and runs the registered builder again.
        // Assert.Single would fail if the old lamp were still listed beside the new one.
        world.LoadScene(0);
        world.Step(1f / 60f);
        Assert.Single(Renderer.ActiveIn(world));
        Assert.Single(Light.ActiveIn(world));

        // Each world has its own lists.
        using (var second = new World()) Assert.Empty(Renderer.ActiveIn(second));
        world.MakeCurrent();

        // The using declaration disposes this world once more at the end of the test, so a
        // repeated Dispose must be harmless.
        world.Dispose();
        Assert.Empty(Renderer.ActiveIn(world));
        Assert.Empty(Light.ActiveIn(world));
    }
}
