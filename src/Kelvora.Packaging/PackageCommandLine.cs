/*
 * Runs the packaging commands and reports through the writers it is given. Run picks the option
 * set for the command, has Options turn the arguments into pairs and passes them to RunBuild or
 * RunSample, which call ModelPackage and SampleCatalogue. Wrong arguments surface as
 * ArgumentException, which Run turns into a message, the usage text and exit code 2. Failures with
 * files or their content give exit code 1, and success gives 0.
 */
using System.Globalization;

namespace Kelvora.Packaging;

/// <summary>
/// <code>
/// build --gltf model.glb|model.gltf [--name NAME] [--materials m.json] [--animator controller.json] [--animator-config a.json]
///       [--properties p.json] [--screenshot s.png] --out package.zip
/// sample --out DIR
/// </code>
/// </summary>
public static class PackageCommandLine
{
    public const string Usage = """
        Usage:
          build --gltf model.glb|model.gltf [--name NAME] [--materials materials.json] [--animator controller.json]
                [--animator-config animator.json] [--properties properties.json] [--screenshot screenshot.png] --out package.zip
              Builds a model package. Without --materials, the material configuration comes from the glTF's material
              variants; without --animator-config, the animation configuration lists the controller's states; without
              --screenshot, a preview is drawn from the model.
          sample --out DIR
              Writes the sample catalogue: one package per product and catalogue.json.
        """;

    /// <summary>
    /// Matched exactly, case included. A new option needs an entry here, a read in RunBuild and a
    /// line in Usage.
    /// </summary>
    private static readonly string[] BuildOptions = ["--gltf", "--name", "--materials", "--animator", "--animator-config", "--properties", "--screenshot", "--out"];

    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length == 0 || args[0] is "-h" or "--help" or "help")
        {
            output.WriteLine(Usage);
            // Help that was asked for is a success; a call without arguments prints the same text
            // but counts as wrong usage.
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            var options = Options(args.AsSpan(1), args[0] == "build" ? BuildOptions : ["--out"]);
            return args[0] switch
            {
                "build" => RunBuild(options, output),
                "sample" => RunSample(options, output),
                _ => Fail(error, $"Unknown command '{args[0]}'."),
            };
        }
        catch (ArgumentException e)
        {
            // Also reached from checks deeper down, such as a blank --name refused by
            // ModelPackage.BuildArchive.
            return Fail(error, e.Message);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or SharpGLTF.Validation.ModelException or System.Text.Json.JsonException)
        {
            // The arguments were understood by now, so the usage text is left out. Exceptions that
            // the filter doesn't list go on to the caller.
            error.WriteLine("Failed: " + e.Message);
            return 1;
        }
    }

    private static int RunBuild(Dictionary<string, string> options, TextWriter output)
    {
        var gltf = Required(options, "--gltf");
        var outPath = Required(options, "--out");
        var name = options.GetValueOrDefault("--name") ?? Slug.Of(Path.GetFileNameWithoutExtension(gltf));
        // A null materials text, animator text or screenshot lets ModelPackage generate one where
        // it can; null properties are simply left out of the archive.
        var source = new ModelPackageSource
        {
            Name = name,
            Glb = ModelPackage.ReadGltf(gltf),
            MaterialsText = TextOrNull(options, "--materials"),
            AnimatorController = TextOrNull(options, "--animator"),
            AnimatorText = TextOrNull(options, "--animator-config"),
            PropertiesText = TextOrNull(options, "--properties"),
            Screenshot = options.TryGetValue("--screenshot", out var screenshot) ? File.ReadAllBytes(screenshot) : null,
        };
        // Built fully in memory before the output is touched, so a failing build leaves an
        // existing package as it was.
        var package = ModelPackage.Build(source);
        // The full path gives a bare name such as package.zip the current folder as its parent; a
        // root path has no parent, hence the null check.
        var folder = Path.GetDirectoryName(Path.GetFullPath(outPath));
        if (folder is not null) Directory.CreateDirectory(folder);
        File.WriteAllBytes(outPath, package);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Wrote {outPath} ({package.Length} bytes): {name}.asset and {ModelPackage.ScreenshotFile}."));
        return 0;
    }

    private static int RunSample(Dictionary<string, string> options, TextWriter output)
    {
        var folder = Required(options, "--out");
        // The files are already written when this returns; the lines below only report them. Sizes
        // are width, height and depth, in the invariant culture so that the decimal mark is a
        // point on any machine.
        var entries = SampleCatalogue.Build(folder);
        foreach (var entry in entries)
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{entry.Name}\t{string.Join(", ", entry.Categories)}\t{entry.Largeur:0.###} x {entry.Longueur:0.###} x {entry.Profondeur:0.###} m\t{Path.GetFileName(entry.FileName)}"));
        output.WriteLine($"Wrote {entries.Count} packages and {SampleCatalogue.IndexFile} to {folder}.");
        return 0;
    }

    private static Dictionary<string, string> Options(ReadOnlySpan<string> args, string[] known)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!known.Contains(args[i])) throw new ArgumentException($"Unknown option '{args[i]}'.");
            if (i + 1 >= args.Length) throw new ArgumentException($"The option {args[i]} needs a value.");
            // Arguments are evaluated left to right: args[i] is the key, then ++i moves to the
            // value, and the loop's own step goes on to the next option. After the call, args[i -
            // 1] is therefore the option's name. The value is taken as it comes, even when it
            // starts with dashes.
            if (!options.TryAdd(args[i], args[++i])) throw new ArgumentException($"The option {args[i - 1]} is given twice.");
        }
        return options;
    }

    private static string Required(Dictionary<string, string> options, string key) =>
        options.TryGetValue(key, out var value) ? value : throw new ArgumentException($"The option {key} is required.");

    /// <summary>
    /// Null means only that the option was not given. A path to a missing file throws an
    /// IOException, which Run reports with exit code 1.
    /// </summary>
    private static string? TextOrNull(Dictionary<string, string> options, string key) =>
        options.TryGetValue(key, out var path) ? File.ReadAllText(path) : null;

    private static int Fail(TextWriter error, string message)
    {
        error.WriteLine(message);
        error.WriteLine(Usage);
        return 2;
    }
}
