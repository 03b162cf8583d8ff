using System.Numerics;
using System.Text.Json;
using Kelvora.App.Tests.Web;
using Kelvora.Engine.Mathematics;
using Kelvora.Packaging;

namespace Kelvora.App.Tests.Synchro;

/// <summary>
/// A whole company on the scriptable loopback server: it signs in any device, answers its profile, groups,
/// categories, a catalogue of twelve models in two categories and their packages, and lets a test replace the
/// answer to any request (<see cref="Override"/>: null keeps the normal answer).
/// </summary>
internal sealed class ScriptedCompany : IDisposable
{
    public const int ModelCount = 12;
    public const string ProfilePath = "/api/Equipements/profil";
    public const string RefreshPath = "/api/Token/auth";
    public const string LoginPath = "/api/Token/login";
    public const string GroupsPath = "/api/Equipements/S1/groupes?pageSize=99";
    public const string CategoriesPath = "/api/Groupes/g1/categories?pageSize=99";
    public const string CataloguePath = "/api/Synchro/Modeles";

    // A one-pixel preview keeps the package small, so that a slow transfer of it still ends soon.
    private static readonly byte[] _pixel = Convert.FromBase64String("iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    private static readonly Lazy<byte[]> _package = new(() => ModelPackage.Build(new ModelPackageSource { Name = "box", Glb = Glb("box"), Screenshot = _pixel }));

    private readonly LoopbackServer _server;

    public ScriptedCompany()
    {
        _server = new LoopbackServer(Answer);
        Models = [.. Enumerable.Range(1, ModelCount).Select(i => new Model($"m{i:D2}", $"Modèle {i}", i % 2 == 0 ? "Salon" : "Chambre"))];
    }

    /// <summary>One catalogue entry and its package.</summary>
    public sealed record Model(string Sid, string Name, string Category)
    {
        public string FileName { get; init; } = Sid + ".zip";
        public ScriptedAnswer Package { get; init; } = ScriptedAnswer.Ok(_package.Value);
    }

    public List<Model> Models { get; set; }

    /// <summary>Answers a request before the company does; null lets the company answer.</summary>
    public Func<ReceivedRequest, ScriptedAnswer?>? Override { get; set; }

    public string BaseUrl => _server.BaseUrl;

    public IReadOnlyList<ReceivedRequest> Received => _server.Received;

    public long BodyBytesSent => _server.BodyBytesSent;

    /// <summary>A package as the packaging tool makes it.</summary>
    public static byte[] GoodPackage => _package.Value;

    public static string PackagePath(string sid) => "/files/" + sid;

    private ScriptedAnswer Answer(ReceivedRequest request)
    {
        if (Override?.Invoke(request) is { } scripted) return scripted;
        return request.Path switch
        {
            LoginPath => ScriptedAnswer.Ok("{\"token\":\"token-1\",\"expiration\":3600,\"refresh_token\":\"refresh-1\"}"),
            RefreshPath => ScriptedAnswer.Ok("{\"token\":\"token-2\",\"expiration\":3600,\"refresh_token\":\"refresh-2\"}"),
            ProfilePath => ScriptedAnswer.Ok("{\"sid\":\"S1\",\"nom\":\"Borne\",\"isActif\":true,\"icone\":\"\"}"),
            GroupsPath => ScriptedAnswer.Ok("{\"results\":[{\"sid\":\"g1\"}]}"),
            CategoriesPath => ScriptedAnswer.Ok("{\"results\":[{\"libelle\":\"Salon\"},{\"libelle\":\"Chambre\"}]}"),
            CataloguePath => ScriptedAnswer.Ok(Catalogue()),
            var path when path.StartsWith("/files/", StringComparison.Ordinal)
                && Models.Find(m => PackagePath(m.Sid) == path) is { } model => model.Package,
            _ => new ScriptedAnswer(404),
        };
    }

    /// <summary>The catalogue answer for <see cref="Models"/>.</summary>
    public string Catalogue() => JsonSerializer.Serialize(Models.Select(m => new
    {
        sid = m.Sid,
        libelle = m.Name,
        fileNameAndroid = m.FileName,
        urlFileNameAndroid = BaseUrl + PackagePath(m.Sid),
        modifiedAndroidDate = "2026-01-01",
        categories = new[] { new { sid = "c-" + m.Category, libelle = m.Category, notes = "" } },
    }));

    private static byte[] Glb(string name)
    {
        var builder = new GltfModelBuilder(name);
        var paint = builder.Material("Paint", new Color(0.3f, 0.5f, 0.7f));
        builder.Box(builder.Root, "Body", new Vector3(0f, 0.25f, 0f), new Vector3(0.8f, 0.5f, 0.6f), paint);
        return builder.ToGlb();
    }

    public void Dispose() => _server.Dispose();
}
