/*
 * Checks the packaging command by calling PackageCommandLine.Run inside the test process. The Run
 * helper passes in string writers and returns the exit code with both captured texts. One test
 * builds a package from files in a temporary folder and opens the result, and the other goes
 * through bad command lines.
 */
using System.Numerics;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Mathematics;
using Kelvora.Engine.Scene;

namespace Kelvora.Packaging.Tests;

public class CommandLineTests
{
    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = PackageCommandLine.Run(args, output, error);
        return (code, output.ToString(), error.ToString());
    }

    [Fact]
    public void Build_packs_a_glb_with_the_given_texts()
    {
        using var world = new World();
        var folder = PackageFiles.TempFolder();
        try
        {
            var b = new GltfModelBuilder("Stool");
            b.Box(b.Root, "Seat", new Vector3(0, 0.4f, 0), new Vector3(0.3f, 0.05f, 0.3f), b.Material("Ash", Color.White));
            // The space, the capitals and the accent are deliberate: no name is passed, so the
            // package name is derived from this file name and must come out as tabouret_leo.
            var glb = Path.Combine(folder, "Tabouret Léo.glb");
            File.WriteAllBytes(glb, b.ToGlb());
            var properties = Path.Combine(folder, "p.json");
            File.WriteAllText(properties, ConfigurationTexts.Properties(Vector3.Zero, Vector3.Zero));
            // The out folder does not exist yet, so the command has to create it.
            var output = Path.Combine(folder, "out", "stool.zip");

            var (code, text, _) = Run("build", "--gltf", glb, "--properties", properties, "--out", output);

            Assert.Equal(0, code);
            Assert.Contains("tabouret_leo.asset", text);
            var archive = PackageFiles.OpenArchive(File.ReadAllBytes(output));
            // No screenshot was given, yet the archive must hold one, as well as a material taken
            // from the model itself.
            Assert.Equal(["assets/tabouret_leo.glb", "assets/materials/ash.mat", "assets/tabouret_leo_properties.json", "assets/screenshot.png"],
                archive.GetAllAssetNames());
        }
        finally { Directory.Delete(folder, recursive: true); }
    }

    /// <summary>
    /// Code 2 stands for a command that cannot be understood: a missing, unknown or incomplete
    /// option, an unknown command or none at all. Code 1 is for a well-formed command whose work
    /// fails, here because the model file does not exist.
    /// </summary>
    [Theory]
    [InlineData(2, "build", "--out", "x.zip")]
    [InlineData(2, "build", "--gltf", "a.glb", "--colour", "red", "--out", "x.zip")]
    [InlineData(2, "build", "--gltf")]
    [InlineData(2, "paint")]
    [InlineData(2)]
    [InlineData(1, "build", "--gltf", "/nonexistent/model.glb", "--out", "/tmp/never.zip")]
    public void Bad_commands_fail_with_a_message_and_a_code(int expected, params string[] args)
    {
        var (code, _, error) = Run(args);
        Assert.Equal(expected, code);
        // The row without arguments is checked for its code only.
        if (args.Length > 0) Assert.NotEmpty(error);
    }
}
