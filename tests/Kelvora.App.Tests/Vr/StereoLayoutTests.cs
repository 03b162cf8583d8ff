/*
 * Checks which part of a stereo image Binocular gives to each eye's sphere, read back as texture
 * scale and offset. The test builds the two named spheres under one parent, sets the component's
 * fields, runs a frame and compares each sphere's material with the expected part. It also checks
 * that the angle reaches the child of each sphere.
 */
using System.Numerics;
using Kelvora.App;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Vr;

/// <summary>The part of a stereo image each eye's sphere shows.</summary>
public sealed class StereoLayoutTests
{
    /// <summary>
    /// Scale is the share of the image shown and offset is where that share starts, with V counted
    /// from the bottom. For TopBottom, an offset of 0.5 in Y therefore means the upper half, which
    /// goes to the left eye; invert swaps the halves.
    /// </summary>
    [Theory]
    // Layout, invert: left sphere's scale and offset, right sphere's.
    [InlineData(Binocular.Type.TopBottom, false, 1f, 0.5f, 0f, 0.5f, 1f, 0.5f, 0f, 0f)]
    [InlineData(Binocular.Type.TopBottom, true, 1f, 0.5f, 0f, 0f, 1f, 0.5f, 0f, 0.5f)]
    [InlineData(Binocular.Type.LeftRight, false, 0.5f, 1f, 0f, 0f, 0.5f, 1f, 0.5f, 0f)]
    [InlineData(Binocular.Type.LeftRight, true, 0.5f, 1f, 0.5f, 0f, 0.5f, 1f, 0f, 0f)]
    [InlineData(Binocular.Type.None, false, 1f, 1f, 0f, 0f, 1f, 1f, 0f, 0f)]
    public void Each_sphere_shows_its_eyes_part_of_the_image(Binocular.Type type, bool invert,
        float lsx, float lsy, float lox, float loy, float rsx, float rsy, float rox, float roy)
    {
        using var rig = new VrRig();
        var split = new SceneObject("SplitView");
        var left = Sphere(split, Binocular.LeftSphereName);
        var right = Sphere(split, Binocular.RightSphereName);
        var binocular = split.AddComponent<Binocular>();
        var image = new Texture2D(4, 4);
        binocular._image = image;
        binocular._type = type;
        binocular._angle = 30f;
        binocular.invert = invert;
        // The fields must be set before this frame, in which the component applies them.
        rig.Step();

        Assert.Equal((new Vector2(lsx, lsy), new Vector2(lox, loy)), Part(left, image));
        Assert.Equal((new Vector2(rsx, rsy), new Vector2(rox, roy)), Part(right, image));
        // Both eyes' views are turned by the angle.
        foreach (var sphere in new[] { left, right })
            Assert.Equal(30f, sphere.Transform.GetChild(0).LocalEulerAngles.Y, 3);
    }

    /// <summary>
    /// The child is needed because the test reads the angle from the sphere's first child, not from
    /// the sphere itself.
    /// </summary>
    private static SceneObject Sphere(SceneObject parent, string name)
    {
        var sphere = Primitives.CreateObject(PrimitiveKind.Sphere, name);
        sphere.Transform.SetParent(parent.Transform, worldPositionStays: false);
        new SceneObject("View", sphere.Transform);
        return sphere;
    }

    /// <summary>
    /// Each sphere needs a material of its own: with a shared one, both would report the same
    /// offset and the split layouts would fail.
    /// </summary>
    private static (Vector2 Scale, Vector2 Offset) Part(SceneObject sphere, Texture2D image)
    {
        var material = sphere.GetComponent<Renderer>()!.SharedMaterial!;
        Assert.Equal(ShaderRegistry.FlippingNormals, material.Shader.Name);
        Assert.Same(image, material.MainTexture);
        return (material.MainTextureScale, material.MainTextureOffset);
    }
}
