/*
 * Checks how a clip writes its curves into a hierarchy: which object a path reaches, which member
 * a property name reaches, and what value arrives at a given time. Each test builds a small tree,
 * adds curves, samples the clip directly at one time and reads the result, so no frames are run.
 * Most curves are straight lines, which lets the expected values be worked out by hand. Two
 * private types stand in the tree to show that members can be bound without any registration.
 */
using System.Numerics;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Animation;

public class AnimationClipTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>"Model" with "Door" below it and "Hinge" below that.</summary>
    private static (SceneObject Model, Transform Hinge) Door()
    {
        var model = new SceneObject("Model");
        var door = new SceneObject("Door", model.Transform);
        var hinge = new SceneObject("Hinge", door.Transform);
        // Distinct, non-zero values reveal whether a channel without a curve was overwritten.
        hinge.Transform.LocalPosition = new Vector3(5f, 6f, 7f);
        return (model, hinge.Transform);
    }

    [Fact]
    public void Samples_position_euler_rotation_and_scale_onto_a_child_by_path_keeping_unanimated_channels()
    {
        using var world = new World();
        var (model, hinge) = Door();
        var clip = new AnimationClip("open");
        clip.SetCurve("Door/Hinge", "localPosition.x", AnimationCurve.Linear(0f, 0f, 2f, 4f));
        clip.SetCurve("Door/Hinge", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 2f, 180f));
        clip.SetCurve("Door/Hinge", "localScale.x", AnimationCurve.Linear(0f, 1f, 2f, 3f));
        clip.SetCurve("Door/Hinge", "localScale.y", AnimationCurve.Linear(0f, 1f, 2f, 3f));
        // No object has this path. Sampling must pass over the curve and still apply the others.
        clip.SetCurve("Door/Missing", "localPosition.x", AnimationCurve.Linear(0f, 0f, 2f, 4f));

        clip.SampleAnimation(model, 1f);

        // Halfway along a curve from 0 to 4, x becomes 2, while y and z have no curves and keep 6
        // and 7. The scale's z stays at 1 for the same reason.
        Near(new Vector3(2f, 6f, 7f), hinge.LocalPosition);
        Near(new Vector3(0f, 90f, 0f), hinge.LocalEulerAngles);
        Near(new Vector3(2f, 2f, 1f), hinge.LocalScale);
        Near(Vector3.Zero, model.Transform.LocalPosition);
        Assert.Equal(2f, clip.Length);
    }

    [Fact]
    public void Euler_curves_are_interpolated_as_angles_not_as_rotations()
    {
        using var world = new World();
        var (model, hinge) = Door();
        var clip = new AnimationClip();
        // 270° about x is the same orientation as -90°, so blending the end rotations would pass
        // through the wrong side.
        clip.SetCurve("Door/Hinge", "localEulerAngles.x", AnimationCurve.Linear(0f, 0f, 1f, 270f));
        clip.SetCurve("Door/Hinge", "localEulerAngles.y", AnimationCurve.Linear(0f, 0f, 1f, 30f));
        // Halfway is 135° about x: an interpolation between the end rotations would go the short way instead.
        clip.SampleAnimation(model, 0.5f);
        Assert.True(Rotations.Angle(Rotations.Euler(135f, 15f, 0f), hinge.LocalRotation) < 0.05f);
    }

    [Fact]
    public void Quaternion_keys_turn_the_short_way_and_sample_normalised()
    {
        using var world = new World();
        var (model, hinge) = Door();
        var clip = new AnimationClip();
        // The second key is the negated form of a 90° turn: taken as is, the components would pass through zero.
        clip.SetRotationCurve("Door/Hinge", (0f, Quaternion.Identity), (1f, Quaternion.Negate(Rotations.Euler(0f, 90f, 0f))));

        clip.SampleAnimation(model, 0.5f);

        // Blending the components of the two keys halfway gives a length of about 0.92 even after
        // the sign is corrected, so the result has to be normalised. A quaternion and its negation
        // are the same rotation, which is why 45° is expected below.
        Assert.Equal(1f, hinge.LocalRotation.Length(), 4);
        Assert.True(Rotations.Angle(Rotations.Euler(0f, 45f, 0f), hinge.LocalRotation) < 0.05f);
    }

    /// <summary>
    /// The clip lasts 2 s and its value equals its time, so x shows the mapped time directly. Loop
    /// takes 5 to 5 - 2 * 2 = 1. PingPong repeats every 4 s: 2.5 is on the way back at 4 - 2.5 =
    /// 1.5, and 4.5 starts again at 0.5.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Once, 3f, 2f)]
    [InlineData(WrapMode.ClampForever, 3f, 2f)]
    [InlineData(WrapMode.Once, -1f, 0f)]
    [InlineData(WrapMode.Loop, 2.5f, 0.5f)]
    [InlineData(WrapMode.Loop, 5f, 1f)]
    [InlineData(WrapMode.PingPong, 2.5f, 1.5f)]
    [InlineData(WrapMode.PingPong, 4.5f, 0.5f)]
    public void The_wrap_mode_maps_time_past_the_end(WrapMode mode, float time, float expectedX)
    {
        using var world = new World();
        var root = new SceneObject("root");
        var clip = new AnimationClip { WrapMode = mode };
        clip.SetCurve("", "localPosition.x", AnimationCurve.Linear(0f, 0f, 2f, 2f));
        clip.SampleAnimation(root, time);
        Assert.Equal(expectedX, root.Transform.LocalPosition.X, 4);
    }

    /// <summary>
    /// A component with plain public properties. The curves address them with a lower-case first
    /// letter, so the binding has to bridge that difference.
    /// </summary>
    private sealed class Panel : Component
    {
        public Vector2 AnchoredPosition { get; set; }
        public Color Color { get; set; } = Color.White;
        public PanelMaterial? Material { get; set; } = new();
    }

    /// <summary>
    /// Offers named values only through getter and setter methods. A name that was never set reads
    /// as 0 or as opaque black, which is the starting point when only one channel of a colour is
    /// driven.
    /// </summary>
    private sealed class PanelMaterial
    {
        private readonly Dictionary<string, float> _floats = new();
        private readonly Dictionary<string, Color> _colors = new();
        public float GetFloat(string name) => _floats.GetValueOrDefault(name);
        public void SetFloat(string name, float value) => _floats[name] = value;
        public Color GetColor(string name) => _colors.GetValueOrDefault(name, Color.Black);
        public void SetColor(string name, Color value) => _colors[name] = value;
    }

    [Fact]
    public void Kinds_that_register_nothing_are_bound_by_their_public_members()
    {
        using var world = new World();
        var root = new SceneObject("root");
        var panel = new SceneObject("Panel", root.Transform).AddComponent<Panel>();
        panel.AnchoredPosition = new Vector2(3f, 4f);
        var clip = new AnimationClip();
        clip.SetCurve("Panel", "anchoredPosition.y", AnimationCurve.Linear(0f, 0f, 1f, -100f));
        clip.SetCurve("Panel", "color.a", AnimationCurve.Linear(0f, 1f, 1f, 0f));
        clip.SetCurve("Panel", "material._Glossiness", AnimationCurve.Linear(0f, 0f, 1f, 0.8f));
        clip.SetCurve("Panel", "material._Tint.g", AnimationCurve.Linear(0f, 0f, 1f, 1f));

        clip.SampleAnimation(root, 0.5f);

        // Only y is animated, so x must survive the write: the whole vector is read, one part is
        // changed and the vector is stored again.
        Assert.Equal(new Vector2(3f, -50f), panel.AnchoredPosition);
        Assert.Equal(new Color(1f, 1f, 1f, 0.5f), panel.Color);
        Assert.Equal(0.4f, panel.Material!.GetFloat("_Glossiness"), 4);
        // Green reaches 0.5, while red, blue and alpha come from the default black.
        Assert.Equal(new Color(0f, 0.5f, 0f, 1f), panel.Material.GetColor("_Tint"));

        panel.Material = null;
        clip.SampleAnimation(root, 1f); // nothing to write to: skipped, not thrown
        // The colour curve still has to be applied when the material curves have no target; at
        // time 1 it brings alpha to 0.
        Assert.Equal(0f, panel.Color.A);
    }

    [Fact]
    public void A_renderer_material_s_named_values_are_driven_on_its_own_copy()
    {
        using var world = new World();
        var root = new SceneObject("root");
        var renderer = new SceneObject("Body", root.Transform).AddComponent<MeshRenderer>();
        // A material that other renderers may use as well, so writing animated values into it
        // would change them too.
        var shared = DefaultMaterials.Standard;
        renderer.SharedMaterial = shared;
        var clip = new AnimationClip();
        clip.SetCurve("Body", "material._Glossiness", AnimationCurve.Linear(0f, 0f, 1f, 1f));
        clip.SetCurve("Body", "material._Color.r", AnimationCurve.Linear(0f, 0f, 1f, 1f));

        clip.SampleAnimation(root, 0.25f);

        Assert.Equal(0.25f, renderer.Material!.GetFloat("_Glossiness"), 4);
        Assert.Equal(0.25f, renderer.Material.GetColor("_Color").R, 4);
        // The first two checks alone would also pass if the shared material had been driven; this
        // one rules that out.
        Assert.NotEqual(0.25f, shared.GetFloat("_Glossiness"));
    }
}
