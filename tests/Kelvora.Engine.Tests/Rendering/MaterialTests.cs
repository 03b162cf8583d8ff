/*
 * Checks how ShaderRegistry finds shaders by name and how a Material combines its shader's
 * defaults with values of its own. A material stores what is set on it by property name and falls
 * back to the shader for the rest, including the render queue. These values belong to the
 * material, so they survive a change of shader and are duplicated when a material is copied. The
 * registry is shared by all tests, so the one test that registers shaders uses a fresh name.
 */
using System.Numerics;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Rendering;

namespace Kelvora.Engine.Tests.Rendering;

public class MaterialTests
{
    [Theory]
    [InlineData("Standard")]
    [InlineData("Unlit/Color")]
    [InlineData("Unlit/Texture")]
    [InlineData("UI/Default")]
    [InlineData("kelvora/AlphaMask")]
    [InlineData("kelvora/Flipping Normals")]
    [InlineData("kelvora/Plane")]
    [InlineData("kelvora/Gradient")]
    [InlineData("kelvora/Gauge")]
    [InlineData("Sprites/Default")]
    [InlineData("Hidden/HighlightComposite")]
    [InlineData("Hidden/DrawSimple")]
    public void Built_in_shaders_are_found_by_name(string name)
    {
        // The null-conditional turns a missing shader into a failed comparison that shows the
        // name, instead of a null reference exception.
        Assert.Equal(name, ShaderRegistry.Find(name)?.Name);
    }

    /// <summary>
    /// Lookup is case sensitive, as "standard" shows, and an empty or null name gives null rather
    /// than throwing.
    /// </summary>
    [Theory]
    [InlineData("standard")]
    [InlineData("Legacy Shaders/Diffuse")]
    [InlineData("")]
    [InlineData(null)]
    public void Unknown_shader_names_find_nothing(string? name)
    {
        Assert.Null(ShaderRegistry.Find(name));
    }

    [Fact]
    public void Shader_flags_tell_the_backend_how_to_draw()
    {
        Assert.True(ShaderRegistry.Find("kelvora/Flipping Normals")!.CullsFront);
        Assert.True(ShaderRegistry.Find("Standard")!.IsLit);
        Assert.False(ShaderRegistry.Find("Unlit/Color")!.IsLit);
        Assert.True(ShaderRegistry.Find("kelvora/Plane")!.IsTransparent);
    }

    [Fact]
    public void Unset_properties_read_as_the_shader_defaults()
    {
        var plane = new Material(ShaderRegistry.Find("kelvora/Plane")!);
        var gauge = new Material(ShaderRegistry.Find("kelvora/Gauge")!);

        Assert.True(plane.HasProperty("_PlaneColor"));
        // Whether a property exists depends on the shader: the same name is missing here but
        // present on the gauge.
        Assert.False(plane.HasProperty("_hauteur"));
        Assert.True(gauge.HasProperty("_hauteur"));
        Assert.Equal(0f, gauge.GetFloat("_hauteur"));
        // Reading an unknown float gives 0 and does not throw, the same result as a real property
        // left at 0. Only HasProperty tells the two apart.
        Assert.Equal(0f, gauge.GetFloat("_NotThere"));
        Assert.Equal(Color.White, gauge.Color);
        Assert.Null(gauge.MainTexture);
        Assert.Equal(Vector2.One, gauge.MainTextureScale);
        Assert.Equal(Vector2.Zero, gauge.MainTextureOffset);
    }

    [Fact]
    public void Property_bag_keeps_each_kind_by_name()
    {
        var material = new Material(ShaderRegistry.Find("kelvora/Gradient")!, "Banner");
        var texture = new Texture2D(2, 2);

        material.SetColor("_GradientTopColor", Color.Red);
        material.SetColor("_GradientBottomColor", Color.Blue);
        material.SetFloat("_GradientHorizontal", 1f);
        material.SetTexture("_AlphaTex", texture);
        material.Color = Color.Green;
        material.MainTextureScale = new Vector2(0.5f, 1f);
        material.MainTextureOffset = new Vector2(0.5f, 0f);

        Assert.Equal(Color.Red, material.GetColor("_GradientTopColor"));
        Assert.Equal(Color.Blue, material.GetColor("_GradientBottomColor"));
        // Color is a shorthand for the "_Color" entry, just as MainTextureScale and
        // MainTextureOffset below are for "_MainTex".
        Assert.Equal(Color.Green, material.GetColor("_Color"));
        Assert.Equal(1f, material.GetFloat("_GradientHorizontal"));
        Assert.Same(texture, material.GetTexture("_AlphaTex"));
        Assert.True(material.HasProperty("_AlphaTex"));
        Assert.Equal(new Vector2(0.5f, 1f), material.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.5f, 0f), material.GetTextureOffset("_MainTex"));
    }

    [Fact]
    public void Copy_takes_every_property_and_then_changes_alone()
    {
        var texture = new Texture2D(2, 2);
        var source = new Material(ShaderRegistry.Find("UI/Default")!, "Icon") { Color = Color.Red, MainTexture = texture, RenderQueue = 3100 };
        source.SetFloat("_Cutoff", 0.25f);
        source.MainTextureScale = new Vector2(2f, 2f);

        // The values are duplicated, so the edits that follow must not reach the source, while the
        // shader and the texture stay the same shared instances.
        var copy = new Material(source);
        copy.Color = Color.Blue;
        copy.SetFloat("_Cutoff", 0.75f);

        Assert.Equal("Icon", copy.Name);
        Assert.Same(source.Shader, copy.Shader);
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(3100, copy.RenderQueue);
        Assert.Equal(new Vector2(2f, 2f), copy.MainTextureScale);
        Assert.Equal(Color.Red, source.Color);
        Assert.Equal(0.25f, source.GetFloat("_Cutoff"));
        Assert.Equal(0.75f, copy.GetFloat("_Cutoff"));
    }

    [Fact]
    public void Render_queue_follows_the_shader_until_one_is_set()
    {
        var material = new Material(ShaderRegistry.Find("Standard")!);
        Assert.Equal(2000, material.RenderQueue);

        material.Shader = ShaderRegistry.Find("UI/Default")!;
        Assert.Equal(3000, material.RenderQueue);

        // An explicit queue wins over the shader's, so going back to Standard must leave 1500
        // instead of 2000. ResetRenderQueue removes it and the shader decides again.
        material.RenderQueue = 1500;
        material.Shader = ShaderRegistry.Find("Standard")!;
        Assert.Equal(1500, material.RenderQueue);

        material.ResetRenderQueue();
        Assert.Equal(2000, material.RenderQueue);
    }

    [Fact]
    public void Setting_an_unknown_shader_by_name_keeps_the_current_one_and_warns()
    {
        // Opened before the failing call, because a capture records only what is logged while it
        // is active.
        using var log = Log.Capture();
        var material = new Material(ShaderRegistry.Find("Standard")!, "Wood") { Color = Color.Red };

        Assert.False(material.SetShaderByName("Package/NoSuchShader"));
        Assert.Equal("Standard", material.Shader.Name);
        Assert.Contains(log.Lines, line => line.Level == LogLevel.Warning && line.Text.Contains("Package/NoSuchShader"));

        Assert.True(material.SetShaderByName("Unlit/Color"));
        Assert.Equal("Unlit/Color", material.Shader.Name);
        // The colour was set under the Standard shader and must outlast both the refused change
        // and the successful one.
        Assert.Equal(Color.Red, material.Color);
    }

    [Fact]
    public void Registered_shaders_are_found_and_replace_one_of_the_same_name()
    {
        // Registered shaders stay in the static registry after the test, so a unique name keeps
        // this one from replacing a shader that other tests look up.
        var name = "Test/" + Guid.NewGuid();
        var first = new Shader(name);
        var second = new Shader(name, ShaderFlags.Transparent);

        ShaderRegistry.Register(first);
        Assert.Same(first, ShaderRegistry.Find(name));
        ShaderRegistry.Register(second);
        Assert.Same(second, ShaderRegistry.Find(name));
    }
}
