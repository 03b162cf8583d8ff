/*
 * Checks what Instantiation.Instantiate copies, what it redirects to the copy and what it leaves
 * pointing at the original's surroundings. Rig carries one field for each kind of value that
 * matters, and the first test compares them after copying a template. The others cover when hooks
 * run, which pose the copy takes, and copying by way of a component.
 */
using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Scene;

public class InstantiationTests
{
    private sealed class Rig : Component
    {
        public SceneObject? Part;
        public Rig? Self;
        public Transform? Outside;
        public List<SceneObject> Parts = new();
        public SceneObject[] PartArray = [];
        public Settings Config = new();
        public Action? Callback;
        public int Counter;
        /// <summary>
        /// Not carried over: a copy has the 7 its initializer sets, whatever the original holds.
        /// </summary>
        [NonSerialized] public int Scratch = 7;
        public int Created;

        /// <summary>
        /// Counts the hook's runs. Copying carries the count over, but a template's is 0, so 1 on
        /// its copy means the hook ran once there.
        /// </summary>
        protected override void OnCreate() => Created++;
        public void Hit() => Counter++;
    }

    [Serializable]
    private sealed class Settings
    {
        public string Label = "";
        public List<int> Values = new();
    }

    [Fact]
    public void References_inside_the_copy_point_to_the_copy_and_outside_ones_are_kept()
    {
        using var world = new World();
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Sofa");
        var part = new SceneObject("Cushion", template.Transform);
        var rig = template.AddComponent<Rig>();
        rig.Part = part;
        rig.Self = rig;
        rig.Outside = outside.Transform;
        rig.Parts.Add(part);
        // The list mixes an object inside the template with one outside, so each element has to be
        // decided separately.
        rig.Parts.Add(outside);
        rig.PartArray = [part];
        rig.Config.Label = "blue";
        rig.Config.Values.Add(1);
        // The delegate is bound to this rig. In the copy it must be bound to the copied rig, or
        // invoking it would raise the template's counter.
        rig.Callback = rig.Hit;
        // Differs from the initializer's 7, so a value that was copied by mistake would show up as
        // 99.
        rig.Scratch = 99;

        var copy = Instantiation.Instantiate(template);
        var copyRig = copy.GetComponent<Rig>()!;
        var copyPart = copy.Transform.Find("Cushion")!.SceneObject;

        // Only the root's name gets the suffix; the child keeps its own, which is why it could be
        // found by "Cushion" above.
        Assert.Equal("Sofa(Clone)", copy.Name);
        Assert.Equal("Cushion", copyPart.Name);
        Assert.Same(copyPart, copyRig.Part);
        Assert.Same(copyRig, copyRig.Self);
        Assert.Same(outside.Transform, copyRig.Outside);
        Assert.Equal(new[] { copyPart, outside }, copyRig.Parts);
        Assert.NotSame(rig.Parts, copyRig.Parts);
        Assert.Same(copyPart, copyRig.PartArray[0]);
        Assert.Equal("blue", copyRig.Config.Label);
        Assert.NotSame(rig.Config, copyRig.Config);
        // Changing the copy's list and finding one value in the original proves that the copy is
        // deep, not just a new Settings around the same list.
        copyRig.Config.Values.Add(2);
        Assert.Single(rig.Config.Values);
        Assert.Equal(7, copyRig.Scratch);

        copyRig.Callback!();
        Assert.Equal(1, copyRig.Counter);
        Assert.Equal(0, rig.Counter);
    }

    [Fact]
    public void Templates_never_run_hooks_and_copies_keep_the_active_flag()
    {
        using var world = new World();
        var active = SceneObject.CreateTemplate("active");
        var activeRig = active.AddComponent<Rig>();
        var inactive = SceneObject.CreateTemplate("inactive");
        inactive.SetActive(false);
        inactive.AddComponent<Rig>();

        var activeCopy = Instantiation.Instantiate(active);
        var inactiveCopy = Instantiation.Instantiate(inactive);

        // The template is active itself and its hook still has not run, nor can Find see it. Its
        // copy lives in the scene and runs the hook at once.
        Assert.Equal(0, activeRig.Created);
        Assert.Null(SceneObject.Find("active"));
        Assert.True(activeCopy.ActiveInHierarchy);
        Assert.Equal(1, activeCopy.GetComponent<Rig>()!.Created);
        Assert.False(inactiveCopy.ActiveSelf);
        // OnCreate waits for an inactive copy and runs when it is first activated.
        Assert.Equal(0, inactiveCopy.GetComponent<Rig>()!.Created);
        inactiveCopy.SetActive(true);
        Assert.Equal(1, inactiveCopy.GetComponent<Rig>()!.Created);
    }

    [Fact]
    public void Copies_take_the_world_pose_at_the_root_and_the_local_pose_under_a_parent()
    {
        using var world = new World();
        var holder = new SceneObject("holder");
        holder.Transform.Position = new Vector3(10, 0, 0);
        var original = new SceneObject("model", holder.Transform);
        original.Transform.LocalPosition = new Vector3(1, 2, 3);
        var other = new SceneObject("other");
        other.Transform.Position = new Vector3(0, 5, 0);

        var atRoot = Instantiation.Instantiate(original);
        var underOther = Instantiation.Instantiate(original, other.Transform);
        var kept = Instantiation.Instantiate(original, other.Transform, worldPositionStays: true);

        Assert.Null(atRoot.Transform.Parent);
        // The original stands at (10, 0, 0) + (1, 2, 3) = (11, 2, 3) in the world, and a copy
        // without a parent takes that pose. Under the other object the local (1, 2, 3) is kept,
        // giving (1, 7, 3), unless worldPositionStays asks for the world position.
        Assert.Equal(new Vector3(11, 2, 3), atRoot.Transform.Position);
        Assert.Equal(new Vector3(1, 7, 3), underOther.Transform.Position);
        Assert.Equal(new Vector3(11, 2, 3), kept.Transform.Position);
    }

    [Fact]
    public void Copying_a_component_copies_its_object_and_gives_the_counterpart()
    {
        using var world = new World();
        var original = new SceneObject("a");
        new SceneObject("b", original.Transform).AddComponent<Rig>();
        var rig = original.GetComponentInChildren<Rig>()!;
        // Copies the whole object that owns the component and returns the matching component of
        // the copy.
        var copy = Instantiation.Instantiate(rig);
        Assert.NotSame(rig, copy);
        // The component's own object is copied, not its parents.
        Assert.Equal("b(Clone)", copy.SceneObject.Name);
        Assert.Null(copy.Transform.Parent);
    }
}
