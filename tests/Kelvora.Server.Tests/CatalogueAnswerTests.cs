/*
 * Compares the catalogue bytes that CatalogueAnswer writes with a plain JSON serialization of the
 * same models. Both sides use the same signer, origin, profile and expiry, so any difference comes
 * from how the answer is put together.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Kelvora.Server.Api;
using Kelvora.Server.Hosting;
using Kelvora.Server.Security;
using Kelvora.Server.Storage;

namespace Kelvora.Server.Tests;

public sealed class CatalogueAnswerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("kelvora-answer-test-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void The_written_answer_is_the_serialized_list_with_each_address_signed_for_the_request()
    {
        var signer = PackageUrlSigner.LoadOrCreate(new DataFolder(_folder));
        CatalogueFile File(string platform, string stored) => new(platform, "fichier.zip", stored, "2030-01-15T09:00:00.0000000+00:00");
        // The labels hold quotes, accents and angle brackets, which the JSON encoder may escape.
        // The second model has packages for two platforms and no category, which covers absent
        // files and an empty list.
        IReadOnlyList<CatalogueModel> models =
        [
            new("0a1b", "Canapé \"Alba\" gap0123456789abcdef0123456700000", 1, "m", 1.2f, 0.8f, 0.75f, "2030-01-15",
                [.. PackagePlatforms.All.Select(p => File(p, "aa.pkg"))], [new NamedItem("c1", "Salon")]),
            new("2c3d", "Lampe <à> poser", 1, "cm", 0.3f, 0.5f, 0.3f, "2030-01-16", [File("Android", "bb.pkg"), File("Linux", "cc.pkg")], []),
        ];
        const long expires = 1_900_000_000;
        const string origin = "https://catalogue.example:5443";

        var written = Encoding.UTF8.GetString(CatalogueAnswer.Of(models).Fill("f00d", origin, expires, signer));

        // Entry calls the lambda to get a file's address, so the expected text is signed file by
        // file with the same values given to Fill.
        var expected = JsonSerializer.Serialize(models.Select(m => CatalogueEndpoints.Entry(m, file =>
            $"{origin}/packages/{m.Sid}/{file.Platform}?profile=f00d&expires={expires.ToString(CultureInfo.InvariantCulture)}&signature={signer.Sign("f00d", m.Sid, file.Platform, file.StoredName, expires)}")).ToList(),
            WireJson.Options);
        Assert.Equal(expected, written);
        // Assert.Same compares references: asking twice with the same list instance must give back
        // one answer object, not two equal ones.
        Assert.Same(CatalogueAnswer.Of(models), CatalogueAnswer.Of(models));
    }
}
