/*
 * Builds the whole sample catalogue and checks the packages in it as a client would open them. The
 * nested Catalogue fixture writes the packages to a temporary folder and keeps the list of
 * entries, which the tests share. Open finds a product by name, loads its archive and returns the
 * slug used in its asset names. The tests then look at sizes, materials, animations, lights and
 * hotspot texts of particular products.
 */
using System.Text.Json.Nodes;
using Kelvora.Engine.Animation;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.Packaging.Tests;

public sealed class SampleCatalogueTests : IClassFixture<SampleCatalogueTests.Catalogue>
{
    /// <summary>
    /// xUnit creates this once for the class and disposes it after the last test. The folder is
    /// shared, so a test that changed or deleted a package would disturb the others.
    /// </summary>
    public sealed class Catalogue : IDisposable
    {
        public Catalogue()
        {
            Folder = PackageFiles.TempFolder();
            Entries = SampleCatalogue.Build(Folder);
        }

        public string Folder { get; }
        public IReadOnlyList<SampleEntry> Entries { get; }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    private readonly Catalogue _catalogue;

    public SampleCatalogueTests(Catalogue catalogue) => _catalogue = catalogue;

    /// <summary>
    /// The slug is the package's file name without its extension. Assets are named after it, as in
    /// assets/{slug}.glb, so tests need not repeat how a product name is converted. An unknown or
    /// repeated product name throws in Single.
    /// </summary>
    private (AssetArchive Archive, string Slug) Open(string productName)
    {
        var entry = _catalogue.Entries.Single(e => e.Name == productName);
        return (PackageFiles.OpenArchive(File.ReadAllBytes(entry.FileName)), Path.GetFileNameWithoutExtension(entry.FileName));
    }

    [Fact]
    public void The_catalogue_has_ten_products_or_more_in_four_categories_or_more_at_real_sizes()
    {
        var entries = _catalogue.Entries;
        Assert.True(entries.Count >= 10);
        Assert.True(entries.SelectMany(e => e.Categories).Distinct().Count() >= 4);
        Assert.All(entries, e => Assert.True(File.Exists(e.FileName)));
        // The ranges catch mistakes of unit: a size given in centimetres instead of metres would
        // be far above the upper limits.
        Assert.All(entries, e => Assert.InRange(e.Largeur, 0.02f, 3f));
        Assert.All(entries, e => Assert.InRange(e.Longueur, 0.02f, 2.5f));
        Assert.All(entries, e => Assert.InRange(e.Profondeur, 0.01f, 2.5f));
        var sofa = entries.Single(e => e.Name == "Canapé Alba");
        // Compared exactly, without a tolerance, so the catalogue has to keep these very values.
        Assert.Equal((2f, 0.85f, 0.9f), (sofa.Largeur, sofa.Longueur, sofa.Profondeur));

        var index = JsonNode.Parse(File.ReadAllText(Path.Combine(_catalogue.Folder, SampleCatalogue.IndexFile)))!.AsArray();
        // The index lists bare file names without the folder, in the same order as the entries
        // returned by the build.
        Assert.Equal(entries.Select(e => Path.GetFileName(e.FileName)), index.Select(i => (string?)i!["file"]));
    }

    [Fact]
    public void Every_package_loads_with_a_template_materials_and_a_preview()
    {
        using var world = new World();
        foreach (var entry in _catalogue.Entries)
        {
            var (archive, slug) = Open(entry.Name);
            var names = archive.GetAllAssetNames();
            // The template must be the first asset of the archive, and the next line relies on
            // that position to load it.
            Assert.Equal($"assets/{slug}.glb", names[0]);
            var template = archive.LoadAsset<SceneObject>(names[0]);
            Assert.NotNull(template);
            Assert.NotEmpty(template.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
            Assert.Contains(names, n => n.EndsWith(".mat", StringComparison.Ordinal));
            Assert.True(archive.LoadAsset<Texture2D>("assets/screenshot.png")!.Width >= 128);
        }
    }

    [Fact]
    public void The_sofa_the_table_and_the_floor_lamp_offer_their_variants_as_material_choices()
    {
        using var world = new World();
        // Each row holds the product, the material its parts wear by default and the number of
        // choices offered for it.
        foreach (var (product, reference, count) in new[] { ("Canapé Alba", "Tissu_Gris", 4), ("Table Orme", "Chene_Naturel", 3), ("Lampadaire Arc", "Abat_jour_Lin", 2) })
        {
            var (archive, slug) = Open(product);
            var text = JsonNode.Parse(archive.LoadAsset<TextAsset>($"assets/{slug}_materials.json")!.Text)!;
            // Single also requires that no other material of the product offers choices, so a
            // second configuration would fail the test.
            var configuration = text["listMaterialConfiguration"]!.AsArray().Single()!;
            Assert.Equal(reference, (string?)configuration["referenceMaterialName"]);
            Assert.Equal(count, configuration["listMaterialProperties"]!.AsArray().Count);
        }
    }

    [Fact]
    public void The_sideboard_doors_are_animated_parts_that_open_on_their_own_clips()
    {
        using var world = new World();
        var (archive, slug) = Open("Buffet Cèdre");
        var template = archive.LoadAsset<SceneObject>($"assets/{slug}.glb")!;

        // Each door must carry the tag, a collider and a player with its own clip, so that one can
        // be opened without the other.
        foreach (var (door, clip) in new[] { ("PorteGauche", "OuverturePorteGauche"), ("PorteDroite", "OuverturePorteDroite") })
        {
            var part = template.Transform.Find(door)!.SceneObject;
            Assert.Equal("AnimatedPart", part.Tag);
            Assert.NotNull(part.GetComponent<Kelvora.Engine.Physics.BoxCollider>());
            Assert.Equal(clip, part.GetComponent<ClipPlayer>()!.Clip!.Name);
        }
    }

    [Fact]
    public void The_wardrobe_has_an_animator_with_its_controller_and_text()
    {
        using var world = new World();
        var (archive, slug) = Open("Armoire Duo");
        var template = archive.LoadAsset<SceneObject>($"assets/{slug}.glb")!;
        var controller = archive.LoadAsset<AnimatorController>($"assets/{slug}.controller")!;

        Assert.NotNull(template.GetComponent<Animator>());
        Assert.Equal(["Fermée", "Ouverte"], controller.BaseLayer.States.Select(s => s.Name));
        var text = JsonNode.Parse(archive.LoadAsset<TextAsset>($"assets/{slug}_animator.json")!.Text)!;
        // The text must list the same names as the controller, accents included and in the same
        // order, since a choice in the text refers to a state by its name.
        Assert.Equal(["Fermée", "Ouverte"], text["listAnimatorConfiguration"]![0]!["listAnimProperties"]!.AsArray().Select(p => (string?)p!["name"]));

        // The opening clip turns the doors outwards: towards -z, the front in our frame.
        var instance = Instantiation.Instantiate(template);
        // Sampling sets the pose for time 1.2 directly, without an animator or a world step.
        controller.BaseLayer.FindState("Ouverte")!.Clip!.SampleAnimation(instance, 1.2f);
        var door = instance.Transform.Find("PorteGauche")!;
        // A door that has not turned has its x axis at z = 0, and a quarter turn outwards brings
        // it to -1. The limit of -0.9 accepts up to about 26 degrees of difference from that, and
        // a door opening inwards fails on the sign.
        Assert.True(door.TransformDirection(System.Numerics.Vector3.UnitX).Z < -0.9f);
    }

    [Fact]
    public void Lamps_hold_lights()
    {
        using var world = new World();
        // Inactive children are included in the search, so a lamp may be delivered switched off.
        foreach (var product in new[] { "Suspension Halo", "Lampadaire Arc" })
        {
            var (archive, slug) = Open(product);
            Assert.NotEmpty(archive.LoadAsset<SceneObject>($"assets/{slug}.glb")!.GetComponentsInChildren<Light>(includeInactive: true));
        }
    }

    [Theory]
    [InlineData("Canapé Alba", 2)]
    [InlineData("Table Orme", 1)]
    [InlineData("Lampadaire Arc", 2)]
    public void Products_carry_hotspots_in_their_extras_with_texts_in_english_and_french(string product, int count)
    {
        using var world = new World();
        var (archive, slug) = Open(product);
        // The extras are kept as raw JSON on the nodes, so each hotspot is parsed here. Nodes with
        // other extras are filtered out first.
        var hotspots = archive.LoadAsset<SceneObject>($"assets/{slug}.glb")!.GetComponentsInChildren<NodeExtras>(includeInactive: true)
            .Where(e => e.Has("hotspot")).Select(e => JsonNode.Parse(e.GetRaw("hotspot")!)!).ToList();
        Assert.Equal(count, hotspots.Count);
        foreach (var hotspot in hotspots)
        {
            foreach (var key in new[] { "title", "description" })
            {
                // A missing text or language becomes an empty string, so the assertion below fails
                // and names the key instead of the test stopping on a null reference.
                string en = (string?)hotspot[key]?["en"] ?? "", fr = (string?)hotspot[key]?["fr"] ?? "";
                Assert.False(string.IsNullOrWhiteSpace(en) || string.IsNullOrWhiteSpace(fr), key);
                // Equal texts would mean that one language was merely copied from the other.
                Assert.NotEqual(en, fr);
            }
            Assert.NotNull(hotspot["titleColor"]?["r"]);
        }
    }
}
