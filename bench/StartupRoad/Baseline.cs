using System.Collections.Concurrent;
using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Scene;

namespace StartupRoad;

/// <summary>
/// The same work done plainly: sign in and the profile's requests, list, downloads two at once, unzip, and each archive opened as soon as it is
/// unzipped, with the parallelism of the app's loader: one archive opened at a time with the next four read ahead,
/// every asset parsed on workers, its templates made and copied once on the main thread, in a loop that steps the
/// world without waiting.
/// </summary>
internal static class Baseline
{
    /// <summary>The app's loader works on one archive and reads this many more ahead.</summary>
    public const int ArchivesAhead = 4;

    /// <summary>From the sign-in request to the last template; gives the number of templates.</summary>
    public static int DownloadAndRead(string baseUrl, string serial, string folder)
    {
        using var world = new World();
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        SignIn(http, serial);
        using var list = JsonDocument.Parse(http.GetStringAsync("/api/Synchro/Modeles").Result);
        var urls = list.RootElement.EnumerateArray()
            .Select(e => (Sid: e.GetProperty("sid").GetString()!, Url: e.GetProperty("urlFileNameAndroid").GetString()!))
            .ToList();

        var unzipped = new ConcurrentQueue<string>();
        using var downloads = new SemaphoreSlim(2);
        var work = Task.WhenAll(urls.Select(async entry =>
        {
            string package = Path.Combine(folder, entry.Sid);
            await downloads.WaitAsync();
            try
            {
                var bytes = await http.GetByteArrayAsync(entry.Url);
                string zip = package + ".zip";
                await File.WriteAllBytesAsync(zip, bytes);
                ZipFile.ExtractToDirectory(zip, package, overwriteFiles: true);
            }
            finally { downloads.Release(); }
            foreach (var archive in ArchivesIn(package)) unzipped.Enqueue(archive);
        }));
        int templates = LoadInTurn(world, unzipped, () => work.IsCompleted);
        work.GetAwaiter().GetResult();
        return templates;
    }

    /// <summary>
    /// The requests the road makes before the catalogue, each waiting for the one before as the road's do: the
    /// sign-in, the token refresh, the device's profile, its groups and each group's categories.
    /// </summary>
    private static void SignIn(HttpClient http, string serial)
    {
        var login = Post(http, "/api/Token/login", $"{{\"client_id\":\"1\",\"grant_type\":\"password\",\"email\":\"{serial}\",\"password\":\"\"}}");
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", login.GetProperty("token").GetString());
        var refreshed = Post(http, "/api/Token/auth", $"{{\"grant_type\":\"refresh_token\",\"refresh_token\":\"{login.GetProperty("refresh_token").GetString()}\",\"client_id\":\"1\"}}");
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", refreshed.GetProperty("token").GetString());
        var device = Get(http, "/api/Equipements/profil");
        var groups = Get(http, $"/api/Equipements/{device.GetProperty("sid").GetString()}/groupes?pageSize=99");
        foreach (var group in Results(groups)) Get(http, $"/api/Groupes/{group.GetProperty("sid").GetString()}/categories?pageSize=99");
    }

    private static JsonElement Post(HttpClient http, string path, string body) =>
        Read(http.PostAsync(path, new StringContent(body, Encoding.UTF8, "application/json")).Result);

    private static JsonElement Get(HttpClient http, string path) => Read(http.GetAsync(path).Result);

    private static JsonElement Read(HttpResponseMessage answer)
    {
        answer.EnsureSuccessStatusCode();
        return JsonSerializer.Deserialize<JsonElement>(answer.Content.ReadAsStringAsync().Result);
    }

    private static IEnumerable<JsonElement> Results(JsonElement answer) =>
        answer.GetProperty("results") is { ValueKind: JsonValueKind.Array } results ? results.EnumerateArray() : [];

    /// <summary>Every archive below the download folder, loaded the same way.</summary>
    public static int ReadAllArchives(string folder)
    {
        using var world = new World();
        var all = new ConcurrentQueue<string>(Directory.GetDirectories(folder).Order(StringComparer.Ordinal).SelectMany(ArchivesIn));
        return LoadInTurn(world, all, () => true);
    }

    private static IEnumerable<string> ArchivesIn(string package) =>
        Directory.EnumerateFiles(package, "*.asset", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>Opens the archives as they come, one at a time, the next ones read ahead; gives the templates made.</summary>
    private static int LoadInTurn(World world, ConcurrentQueue<string> ready, Func<bool> allQueued)
    {
        var waiting = new List<string>();
        int templates = 0;
        AssetArchiveRequest? opening = null;
        AssetArchive? archive = null;
        var loads = new List<AssetRequest>();
        while (true)
        {
            bool queuedAll = allQueued();
            while (ready.TryDequeue(out var path)) waiting.Add(path);
            if (opening is null && archive is null)
            {
                if (waiting.Count == 0 && queuedAll && ready.IsEmpty) return templates;
                if (waiting.Count > 0)
                {
                    opening = AssetArchive.LoadFromFileAsync(waiting[0]);
                    waiting.RemoveAt(0);
                    foreach (var next in waiting.Take(ArchivesAhead)) AssetArchive.Prefetch(next);
                }
            }
            if (opening is { IsDone: true })
            {
                archive = opening.Archive ?? throw new InvalidOperationException("An archive could not be read: " + opening.Error);
                opening = null;
                foreach (var name in archive.GetAllAssetNames())
                    if (name.EndsWith(".glb", StringComparison.Ordinal)) loads.Add(archive.LoadAssetAsync(name, typeof(SceneObject)));
            }
            if (archive is not null && loads.TrueForAll(l => l.IsDone))
            {
                foreach (var load in loads)
                {
                    if (load.Asset is not SceneObject template) continue;
                    Instantiation.Instantiate(template).SetActive(false);
                    templates++;
                }
                archive.Unload(false);
                archive = null;
                loads.Clear();
            }
            world.Step(0f);
        }
    }
}
