/*
 * Checks how a model reads its material and animation choices from JSON, and how a material swap
 * or a clip then changes the scene. Each test works in its own ModelsSandbox and starts from a
 * template carrying ModelProperties. Material tests resolve the JSON against a dictionary of
 * archive materials and then swap, which must change the renderers and the configuration's
 * reference name together. Animation tests advance time by stepping the sandbox, so an assertion
 * sees only what the steps so far have played.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Models;

public sealed class ConfigurationTests
{
    /// <summary>
    /// One group with three choices, grey being the one in place. The tests pick choices by
    /// position, 1 for blue and 2 for green, so the order matters.
    /// </summary>
    private const string SofaText = """
        {"version":"1.0.0","referenceModelName":"sofa","listMaterialConfiguration":[
          {"referenceMaterialName":"Tissu_Gris","listMaterialProperties":[
            {"path":"","name":"Tissu_Gris","isTexture":false,"color":{"r":0.5,"g":0.5,"b":0.5,"a":1}},
            {"path":"","name":"Tissu_Bleu","isTexture":false,"color":{"r":0.2,"g":0.3,"b":0.5,"a":1}},
            {"path":"","name":"Tissu_Vert","isTexture":false,"color":{"r":0.3,"g":0.5,"b":0.3,"a":1}}]}]}
        """;

    private static Material Mat(string name) => new(ShaderRegistry.Find(ShaderRegistry.Standard)!, name);

    /// <summary>
    /// Keys look like lower-case asset paths: "Tissu_Gris" becomes
    /// "assets/materials/tissu_gris.mat". Two names that differ only in case would collide and
    /// throw. The resolution test relies on the entries being gone through in the order given here.
    /// </summary>
    private static Dictionary<string, Material> Archive(params string[] names) =>
        names.ToDictionary(n => "assets/materials/" + n.ToLowerInvariant() + ".mat", Mat);

    [Fact]
    public void Resolution_takes_the_last_archive_material_whose_name_contains_the_choice_even_over_an_exact_match()
    {
        using var app = new ModelsSandbox();
        var model = app.Template("Sofa", Vector3.One).GetComponent<ModelProperties>()!;
        // "tissu_gris" is matched exactly first, then by "tissu_gris_chine", which is listed later and wins.
        var archive = Archive("Tissu_Gris", "Tissu_Gris_Chine", "Tissu_Bleu");

        Assert.True(model.initMaterialConfiguration(SofaText, archive, "sofa"));

        var choices = model.subMaterials!.listMaterialConfiguration[0].listMaterialProperties;
        // "Tissu_Vert" has no archive entry, so its material stays null, but the choice keeps its
        // place in the list.
        Assert.Equal(["Tissu_Gris_Chine", "Tissu_Bleu", null], choices.Select(c => c.material?.Name));
        // The text gives an empty path for each choice; reading turns it into "/", also for the
        // one without a material.
        Assert.All(choices, c => Assert.Equal("/", c.path));
        // A choice that is not found leaves only a warning: the text still counts as read.
        Assert.True(model.hasMaterialConfiguration);
        // Materials alone are enough for hasConfiguration; no animation part is needed.
        Assert.True(model.hasConfiguration);
        Assert.False(model.hasAnimConfiguration);
    }

    /// <summary>
    /// The second row is valid JSON with numbers where lists belong. It names both lists because
    /// the same text goes to both readers.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"listMaterialConfiguration\":12,\"listAnimatorConfiguration\":12}")]
    public void A_text_that_cannot_be_read_is_refused_and_leaves_no_configuration(string text)
    {
        using var app = new ModelsSandbox();
        var model = app.Template("Sofa", Vector3.One).GetComponent<ModelProperties>()!;

        Assert.False(model.initMaterialConfiguration(text, Archive("Tissu_Gris"), "sofa"));
        Assert.False(model.initAnimatorConfiguration(text, null, "sofa"));
        Assert.Null(model.subMaterials);
        Assert.Null(model.SubAnims);
        Assert.False(model.hasConfiguration);
        // A null text means there is nothing to read, which counts as success, unlike a text that
        // is there but cannot be read.
        Assert.True(model.initMaterialConfiguration(null, null, "sofa"));
    }

    [Fact]
    public void A_swap_reaches_every_renderer_sharing_the_material_and_the_configuration_follows_it()
    {
        using var app = new ModelsSandbox();
        var root = app.Template("Sofa", Vector3.One);
        var model = root.GetComponent<ModelProperties>()!;
        var archive = Archive("Tissu_Gris", "Tissu_Bleu", "Tissu_Vert");
        model.initMaterialConfiguration(SofaText, archive, "sofa");
        var grey = archive["assets/materials/tissu_gris.mat"];
        var oak = Mat("Bois_Chene");
        var seat = Part(root, "Seat", grey);
        var back = Part(root, "Back", grey, oak);
        // This slot holds a copy with "(Instance)" in its name, not the archive's own object, so
        // the swap cannot rely on object identity. The part is also switched off below, and the
        // swap must still reach it.
        var hidden = Part(root, "Hidden", oak, new Material(grey) { Name = "Tissu_Gris (Instance)" });
        hidden.SceneObject.SetActive(false);
        var legs = Part(root, "Legs", oak);
        var configuration = model.subMaterials!.listMaterialConfiguration[0];
        var choices = configuration.listMaterialProperties;

        ModelProperties.switchMaterial(root, choices[1].material!, configuration);

        // The reference name moves with the swap. It tells the next swap what to look for, so if
        // it stayed on grey, nothing would match any more.
        Assert.Equal("Tissu_Bleu", configuration.referenceMaterialName);
        Assert.Equal(["Tissu_Bleu"], seat.SharedMaterials.Select(m => m.Name));
        // Only the matching slot changes; the oak beside it keeps its place, whether it comes
        // after the fabric or before it.
        Assert.Equal(["Tissu_Bleu", "Bois_Chene"], back.SharedMaterials.Select(m => m.Name));
        Assert.Equal(["Bois_Chene", "Tissu_Bleu"], hidden.SharedMaterials.Select(m => m.Name));
        Assert.Equal(["Bois_Chene"], legs.SharedMaterials.Select(m => m.Name));
        // Lists the configured material now in place and leaves out the oak, which belongs to no
        // configuration.
        Assert.Equal(["Tissu_Bleu"], model.currentMaterialNames);

        // The second swap from the same configuration finds the blue now in place.
        ModelProperties.switchMaterial(root, choices[2].material!, configuration);
        Assert.Same(choices[2].material, seat.SharedMaterial);
        Assert.Same(choices[2].material, back.SharedMaterials[0]);

        // The reference name is "Tissu_Vert" by now, so the reset cannot learn the starting
        // material from it. It must bring back the same grey object as well as the name.
        ModelProperties.resetMaterial(root, model.subMaterials.listMaterialConfiguration);
        Assert.Same(grey, seat.SharedMaterial);
        Assert.Equal("Tissu_Gris", configuration.referenceMaterialName);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_swap_flashes_the_outline_white_and_eases_it_back_only_while_the_outline_runs(bool running)
    {
        using var app = new ModelsSandbox();
        var effect = app.Camera.SceneObject.AddComponent<PostEffect>();
        effect.Enabled = running;
        var root = app.Template("Sofa", Vector3.One);
        root.SetActive(true);
        var model = root.GetComponent<ModelProperties>()!;
        var archive = Archive("Tissu_Gris", "Tissu_Bleu", "Tissu_Vert");
        model.initMaterialConfiguration(SofaText, archive, "sofa");
        Part(root, "Seat", archive["assets/materials/tissu_gris.mat"]);
        var configuration = model.subMaterials!.listMaterialConfiguration[0];
        // Gives the effect a frame to start before the swap asks it to flash.
        app.Step();

        ModelProperties.switchMaterial(root, configuration.listMaterialProperties[1].material!, configuration);
        app.Step();
        var outline = effect.material!;
        if (!running)
        {
            // With the effect off, the swap must not even write the colour, so the property is
            // missing altogether.
            Assert.False(outline.HasProperty(PostEffect.OutlineColorProperty));
            return;
        }
        // Blue serves as the measure of whiteness: above 0.8 right after the swap, then between
        // 0.05 and 0.8 halfway through the flash.
        Assert.True(outline.GetColor(PostEffect.OutlineColorProperty).B > 0.8f, "white at first");
        app.StepSeconds(PostEffect.FlashSeconds / 2f);
        var halfway = outline.GetColor(PostEffect.OutlineColorProperty);
        Assert.InRange(halfway.B, 0.05f, 0.8f);
        // With the half already stepped, this makes one and a half times the flash's length, so
        // the colour must have settled on exactly the normal one.
        app.StepSeconds(PostEffect.FlashSeconds);
        Assert.Equal(PostEffect.OutlineColor, outline.GetColor(PostEffect.OutlineColorProperty));

        // A swap that changes no part (no renderer holds the configuration's material) does not flash.
        configuration.referenceMaterialName = "Nothing";
        ModelProperties.switchMaterial(root, archive["assets/materials/tissu_vert.mat"], configuration);
        app.Step();
        Assert.Equal(PostEffect.OutlineColor, outline.GetColor(PostEffect.OutlineColorProperty));
    }

    /// <summary>
    /// Adds a cube under the root with the given materials in slot order. They are set as shared
    /// materials, so the tests can check for the very same object after a swap.
    /// </summary>
    private static MeshRenderer Part(SceneObject root, string name, params Material[] materials)
    {
        var part = Primitives.CreateObject(PrimitiveKind.Cube, name);
        part.Transform.SetParent(root.Transform, worldPositionStays: false);
        var renderer = part.GetComponent<MeshRenderer>()!;
        renderer.SharedMaterials = materials;
        return renderer;
    }

    /// <summary>An opened cabinet whose door (tagged, with its own collider) turns 90° about its hinge in one second.</summary>
    private static (ModelProperties Model, SceneObject Door) Cabinet(ModelsSandbox app)
    {
        // The door is finished on the template before cloneModel runs, because the clone is what
        // gets opened. The door returned is the one found in the copy; the template's own does not
        // move.
        var template = app.Template("Cabinet", new Vector3(1f, 0.8f, 0.4f));
        var door = new SceneObject("Door", template.Transform) { Tag = ModelProperties.AnimatedPartTag };
        door.Transform.LocalPosition = new Vector3(0f, 0.4f, -0.25f);
        var box = door.AddComponent<BoxCollider>();
        box.Size = new Vector3(0.9f, 0.7f, 0.05f);
        var clip = new AnimationClip("Opening");
        // The empty path aims the curve at the object that holds the player, the door itself. It
        // turns from 0° at 0 s to 90° at 1 s.
        clip.SetRotationCurve("", (0f, Quaternion.Identity), (1f, Rotations.Euler(0f, 90f, 0f)));
        var player = door.AddComponent<ClipPlayer>();
        player.Clip = clip;
        // The pose stored in the model is half open; at rest it must show the clip's first frame.
        door.Transform.LocalRotation = Rotations.Euler(0f, 45f, 0f);
        var copy = app.Manager.cloneModel(template);
        copy.Transform.Position = new Vector3(0f, 0f, 0.5f);
        app.Manager.openNewModel(copy);
        app.Step();
        return (copy.GetComponent<ModelProperties>()!, copy.Transform.Find("Door")!.SceneObject);
    }

    private static float DoorAngle(SceneObject door) => door.Transform.LocalEulerAngles.Y;

    /// <summary>
    /// Gives the screen position of the object's origin, without its depth. A tap there hits the
    /// object only if its collider covers the origin and the camera sees it.
    /// </summary>
    private static Vector2 ScreenOf(ModelsSandbox app, SceneObject obj)
    {
        var p = app.Camera.WorldToScreenPoint(obj.Transform.Position);
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void A_clip_rests_in_its_first_pose_then_double_taps_play_it_forwards_and_back()
    {
        using var app = new ModelsSandbox();
        var (model, door) = Cabinet(app);
        // The model was stored at 45°, so an angle near 0° shows that the clip's first frame was
        // applied on opening.
        Assert.True(MathF.Abs(DoorAngle(door)) < 0.01f, "rest angle " + DoorAngle(door) + " playing " + door.GetComponent<ClipPlayer>()!.IsPlaying);
        var tap = app.Container.AddComponent<GesturesCommonTap>();
        // Worked out once for all the taps: the door turns about its own origin, so that point
        // stays put on the screen.
        var point = ScreenOf(app, door);

        tap.DoubleTap(point);
        // Half of the one-second clip, so about 45°; the wide range leaves room for frame timing.
        app.StepSeconds(0.5f);
        float halfway = DoorAngle(door);
        Assert.InRange(halfway, 20f, 70f);
        // A double tap while it plays changes nothing.
        tap.DoubleTap(point);
        // 0.5 s and 0.7 s make 1.2 s, past the clip's end, so the door is fully open. Had the
        // second tap reversed it at halfway, it would be back at 0° by now.
        app.StepSeconds(0.7f);
        Assert.Equal(90f, DoorAngle(door), 1);
        Assert.Equal("Opening", model.lastAnimation);
        // The double tap also selects the model it hits.
        Assert.Same(model, app.Manager.selectedModel);

        // From the end pose, the same clip runs backwards: about halfway after 0.5 s and at 0°
        // after 1.2 s.
        tap.DoubleTap(point);
        app.StepSeconds(0.5f);
        Assert.InRange(DoorAngle(door), 20f, 70f);
        app.StepSeconds(0.7f);
        Assert.Equal(0f, DoorAngle(door), 1);

        // And the third opens it again.
        tap.DoubleTap(point);
        app.StepSeconds(1.2f);
        Assert.Equal(90f, DoorAngle(door), 1);
    }

    [Fact]
    public void A_double_tap_on_a_model_without_clips_plays_nothing()
    {
        using var app = new ModelsSandbox();
        var copy = app.Manager.cloneModel(app.Template("Box", Vector3.One));
        copy.Transform.Position = new Vector3(0f, 0f, 0.5f);
        app.Manager.openNewModel(copy);
        app.Step();
        var model = copy.GetComponent<ModelProperties>()!;

        // Calls the model directly at a point on its own part, so the tap recogniser plays no
        // role. The empty name afterwards shows that no clip was started.
        model.launchAnimation(ScreenOf(app, copy.Transform.GetChild(0).SceneObject));

        Assert.Equal("", model.lastAnimation);
    }

    [Fact]
    public void An_animator_state_plays_by_name()
    {
        using var app = new ModelsSandbox();
        var root = app.Template("Wardrobe", Vector3.One);
        var controller = new AnimatorController("Wardrobe");
        // Two states, the wanted one second, so that finding "Ouverte" current later points to the
        // switch and not to the layer's starting state.
        controller.BaseLayer.AddState("Fermée", new AnimationClip("Closed"));
        controller.BaseLayer.AddState("Ouverte", new AnimationClip("Open"));
        var animator = root.AddComponent<Animator>();
        animator.Controller = controller;
        root.SetActive(true);
        app.Step();

        // The state is chosen by its exact name, accents included where it has them; the step that
        // follows lets the animator take it up before its state is read.
        ModelProperties.switchAnim(root, "Ouverte");
        app.Step();

        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Ouverte"));
        // For an animator, lastAnimation holds the state's name, "Ouverte", and not the name of
        // its clip, "Open".
        Assert.Equal("Ouverte", root.GetComponent<ModelProperties>()!.lastAnimation);
    }
}
