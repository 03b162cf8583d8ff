using Kelvora.Server.Hosting;

namespace Kelvora.Server.Storage;

/// <summary>Uploaded usage logs, kept as files under logs/ with names of our own.</summary>
internal sealed class LogUploadStore(CompanyDatabase database, DataFolder folder, TimeProvider time)
{
    public long Store(long profileId, byte[] content)
    {
        var storedName = StoredFileName.New(".log");
        var path = folder.LogPath(storedName);
        File.WriteAllBytes(path, content);
        using var connection = database.Open();
        connection.Execute(null, "INSERT INTO log_uploads (profile_id, stored_name, size, received_at) VALUES ($p, $n, $s, $t)",
            ("$p", profileId), ("$n", storedName), ("$s", content.LongLength), ("$t", time.GetUtcNow().ToUnixTimeSeconds()));
        return (long)connection.Scalar(null, "SELECT last_insert_rowid()")!;
    }
}
