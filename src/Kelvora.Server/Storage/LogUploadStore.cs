using Kelvora.Server.Hosting;

namespace Kelvora.Server.Storage;

/// <summary>How much usage log one profile may send: per request, and over any 24 hours.</summary>
public sealed record LogUploadQuota(long MaxRequestBytes, long DailyBytes, int DailyFiles)
{
    public static readonly LogUploadQuota Default = new(2 * 1024 * 1024, 20 * 1024 * 1024, 200);
}

/// <summary>An upload kept (<see cref="Id"/>), or refused because the profile's daily quota is used up until <see cref="RetryAfter"/> has passed.</summary>
internal readonly record struct LogUploadOutcome(long? Id, TimeSpan RetryAfter);

/// <summary>Uploaded usage logs, kept as files under logs/ with names of our own.</summary>
internal sealed class LogUploadStore(CompanyDatabase database, DataFolder folder, TimeProvider time, LogUploadQuota quota)
{
    private static readonly TimeSpan _window = TimeSpan.FromDays(1);

    public LogUploadQuota Quota => quota;

    public LogUploadOutcome Store(long profileId, byte[] content)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        if (Refusal(profileId, content.LongLength, now, transaction: null) is { } early)
        {
            return early;
        }
        var storedName = StoredFileName.New(".log");
        var path = folder.LogPath(storedName);
        File.WriteAllBytes(path, content);
        try
        {
            using var connection = database.Open();
            // Checked again inside the write transaction, so that uploads arriving together cannot all pass.
            using var transaction = connection.BeginTransaction();
            database.LockForUpdate(connection, transaction, "log_uploads", profileId);
            if (Refusal(profileId, content.LongLength, now, transaction) is { } refused)
            {
                File.Delete(path);
                return refused;
            }
            var id = connection.Number(transaction, "INSERT INTO log_uploads (profile_id, stored_name, size, received_at) VALUES (@p, @n, @s, @t) RETURNING id",
                ("@p", profileId), ("@n", storedName), ("@s", content.LongLength), ("@t", now))!.Value;
            transaction.Commit();
            return new LogUploadOutcome(id, TimeSpan.Zero);
        }
        catch
        {
            File.Delete(path);
            throw;
        }
    }

    private LogUploadOutcome? Refusal(long profileId, long size, long now, System.Data.Common.DbTransaction? transaction)
    {
        var since = now - (long)_window.TotalSeconds;
        var connection = transaction?.Connection ?? database.Open();
        try
        {
            var used = connection.Query(transaction,
                "SELECT COUNT(*), CAST(COALESCE(SUM(size), 0) AS BIGINT), MIN(received_at) FROM log_uploads WHERE profile_id = @p AND received_at > @since",
                r => (Files: r.GetInt64(0), Bytes: r.GetInt64(1), Oldest: r.IsDBNull(2) ? now : r.GetInt64(2)),
                ("@p", profileId), ("@since", since)).Single();
            if (used.Files < quota.DailyFiles && used.Bytes + size <= quota.DailyBytes)
            {
                return null;
            }
            // The oldest upload of the window is the first to stop counting.
            return new LogUploadOutcome(null, TimeSpan.FromSeconds(Math.Max(1, used.Oldest + (long)_window.TotalSeconds - now)));
        }
        finally
        {
            if (transaction is null)
            {
                connection.Dispose();
            }
        }
    }
}
