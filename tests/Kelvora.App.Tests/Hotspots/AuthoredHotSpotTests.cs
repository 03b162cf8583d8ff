/*
 * Follows a hotspot from the sample catalogue builder to the screen. The test builds the samples,
 * takes the model archive out of the sofa's package, stores it where the loader can read it and
 * loads it with a language set. It then compares the loaded template with an active copy of it.
 */
using System.IO.Compression;
using Kelvora.App;
using Kelvora.App.Tests.Catalogue;
using Kelvora.Engine.Scene;
using Kelvora.Packaging;
using static Kelvora.App.UtilsAssets;

namespace Kelvora.App.Tests.Hotspots;

/// <summary>Hotspots authored by the packaging tool reach the model through the package loader, in the user's language.</summary>
public sealed class AuthoredHotSpotTests
{
    [Theory]
    [InlineData("en", "Recycled woven fabric")]
    [InlineData("fr", "Tissu tissé recyclé")]
    public void The_sample_sofa_shows_its_fabric_hotspot_in_the_current_language(string language, string title)
    {
        using var fixture = new CatalogueFixture();
        var samples = Path.Combine(fixture.Folder, "samples");
        var sofa = SampleCatalogue.Build(samples).Single(e => e.Name == "Canapé Alba");
        byte[] archive;
        using (var zip = ZipFile.OpenRead(sofa.FileName))
        {
            // The package is itself a zip; Single makes the test fail if it holds no model archive
            // or more than one.
            var entry = zip.Entries.Single(e => e.FullName.EndsWith(".asset", StringComparison.Ordinal));
            using var stream = entry.Open();
            using var bytes = new MemoryStream();
            stream.CopyTo(bytes);
            archive = bytes.ToArray();
        }
        var path = fixture.WriteArchive("sofa-uuid", "canape-alba.asset", archive);
        // Set before the copy is shown, since the title is checked in this language.
        TranslationManager.instance!.currentTranslation = new Translation(language);

        ModelPackageInfo? info = null;
        loadModelPackageASync(path, result => info = result);
        // The loader answers through a callback, so frames are stepped until it has run.
        Assert.True(fixture.StepUntil(() => info is not null));
        var template = info!.modelTemplate!;
        Assert.Equal(2, template.GetComponentsInChildren<HotSpot>(includeInactive: true).Count);

        var copy = Instantiation.Instantiate(template);
        copy.SetActive(true);
        // One frame lets the activated copy build its hotspot interface.
        fixture.World.Step(1f / 60f);

        var spots = copy.GetComponentsInChildren<HotSpot>();
        Assert.Equal(2, spots.Count);
        Assert.All(spots, s => Assert.NotNull(s.descritpion));
        Assert.Contains(spots, s => s.Title == title);
        // The template itself stays without an interface until a copy of it shows.
        Assert.All(template.GetComponentsInChildren<HotSpot>(includeInactive: true), s => Assert.Null(s.descritpion));
    }
}
