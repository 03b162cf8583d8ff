using System.IO.Compression;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Kelvora.Engine.Assets;
using Kelvora.Engine.Scene;

namespace StartupRoad;

/// <summary>The same work done plainly: sign in, list, two concurrent downloads, unzip, read every archive.</summary>
internal static class Baseline
{
    public static void DownloadAndRead(string baseUrl, string serial, string folder)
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

        using var slots = new SemaphoreSlim(2);
        var downloads = urls.Select(async entry =>
        {
            await slots.WaitAsync();
            try
            {
                var bytes = await http.GetByteArrayAsync(entry.Url);
                string zip = Path.Combine(folder, entry.Sid + ".zip");
                await File.WriteAllBytesAsync(zip, bytes);
                ZipFile.ExtractToDirectory(zip, Path.Combine(folder, entry.Sid), overwriteFiles: true);
            }
            finally { slots.Release(); }
        }).ToArray();
        Task.WaitAll(downloads);
        ReadArchives(folder);
    }

    /// <summary>Opens every archive below the folder and loads each of its templates.</summary>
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
}
