using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Scene;

namespace StartupRoad;

/// <summary>
/// The same work done plainly: sign in, list, downloads two at once, unzip, and each archive read as soon as it is
/// unzipped, as many at once as the app's loader reads (the one it loads and those it reads ahead).
/// </summary>
internal static class Baseline
{
    /// <summary>The app's loader works on one archive and reads this many more ahead.</summary>
    public const int ArchivesAtOnce = 1 + 4;

    /// <summary>From the sign-in request to the last template read; gives the number of templates.</summary>
    public static int DownloadAndRead(string baseUrl, string serial, string folder)
    {
        using var http = new HttpClient { BaseAddress = new Uri(baseUrl) };
        var login = http.PostAsync("/api/Token/login", new StringContent(
            $"{{\"client_id\":\"1\",\"grant_type\":\"password\",\"email\":\"{serial}\",\"password\":\"\"}}", Encoding.UTF8, "application/json")).Result;
        using var token = JsonDocument.Parse(login.Content.ReadAsStringAsync().Result);
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token.RootElement.GetProperty("token").GetString());
        using var list = JsonDocument.Parse(http.GetStringAsync("/api/Synchro/Modeles").Result);
        var urls = list.RootElement.EnumerateArray()
            .Select(e => (Sid: e.GetProperty("sid").GetString()!, Url: e.GetProperty("urlFileNameAndroid").GetString()!))
            .ToList();

        using var downloads = new SemaphoreSlim(2);
        using var reads = new SemaphoreSlim(ArchivesAtOnce);
        int templates = 0;
        var work = urls.Select(async entry =>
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
            await reads.WaitAsync();
            try
            {
                int read = await Task.Run(() => ReadArchives(package));
                Interlocked.Add(ref templates, read);
            }
            finally { reads.Release(); }
        }).ToArray();
        Task.WaitAll(work);
        return templates;
    }

    /// <summary>Opens every archive below the folder and loads each of its templates, in a world of the calling thread's own.</summary>
    public static int ReadArchives(string folder)
    {
        using var world = new World();
        int templates = 0;
        foreach (var path in Directory.EnumerateFiles(folder, "*.asset", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var archive = AssetArchive.LoadFromFile(path, out _) ?? throw new InvalidOperationException($"{path} is not an archive");
            foreach (var name in archive.GetAllAssetNames())
                if (name.EndsWith(".glb", StringComparison.Ordinal) && archive.LoadAsset<SceneObject>(name) is not null) templates++;
            archive.Unload(false);
        }
        return templates;
    }

    /// <summary>Every package folder below the download folder read as the app's loader would: that many at once.</summary>
    public static int ReadAllArchives(string folder)
    {
        int templates = 0;
        Parallel.ForEach(Directory.GetDirectories(folder).Order(StringComparer.Ordinal), new ParallelOptions { MaxDegreeOfParallelism = ArchivesAtOnce },
            package => Interlocked.Add(ref templates, ReadArchives(package)));
        return templates;
    }
}
