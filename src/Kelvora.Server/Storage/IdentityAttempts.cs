using System.Text;
using Kelvora.Server.Security;

namespace Kelvora.Server.Storage;

/// <summary>
/// Failed sign-ins and reset requests counted per identity in fixed windows, in the database: every instance behind a
/// load balancer counts against the same limit. Identities are kept as fingerprints, so guessed codes are not stored.
/// </summary>
internal sealed class IdentityAttempts(CompanyDatabase database, TimeProvider time, int limit, TimeSpan window)
{
    private readonly long _windowSeconds = Math.Max(1, (long)Math.Ceiling(window.TotalSeconds));

    /// <summary>How long the identity must wait, when it has no attempt left; null when it may go on.</summary>
    public async Task<TimeSpan?> CheckAsync(string identity)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        await using var connection = await database.OpenAsync();
        var row = (await connection.QueryAsync(null, "SELECT window_start, attempts FROM identity_attempts WHERE identity_hash = @k",
            r => (Start: r.GetInt64(0), Attempts: r.GetInt64(1)), ("@k", Fingerprint(identity)))).SingleOrDefault();
        return row != default && row.Start > now - _windowSeconds && row.Attempts >= limit ? Wait(row.Start, now) : null;
    }

    /// <summary>Spends one attempt; how long to wait when none was left, otherwise null.</summary>
    public async Task<TimeSpan?> SpendAsync(string identity)
    {
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        await using var connection = await database.OpenAsync();
        // One statement, so that attempts arriving together at several instances are all counted.
        var row = (await connection.QueryAsync(null,
            """
            INSERT INTO identity_attempts (identity_hash, window_start, attempts) VALUES (@k, @now, 1)
            ON CONFLICT (identity_hash) DO UPDATE SET
                attempts = CASE WHEN identity_attempts.window_start <= @ended THEN 1 ELSE identity_attempts.attempts + 1 END,
                window_start = CASE WHEN identity_attempts.window_start <= @ended THEN @now ELSE identity_attempts.window_start END
            RETURNING window_start, attempts
            """,
            r => (Start: r.GetInt64(0), Attempts: r.GetInt64(1)),
            ("@k", Fingerprint(identity)), ("@now", now), ("@ended", now - _windowSeconds))).Single();
        return row.Attempts > limit ? Wait(row.Start, now) : null;
    }

    /// <summary>Deletes the windows that have ended.</summary>
    public Task PurgeAsync(System.Data.Common.DbConnection connection, System.Data.Common.DbTransaction transaction, long now) =>
        connection.ExecuteAsync(transaction, "DELETE FROM identity_attempts WHERE window_start <= @ended", ("@ended", now - _windowSeconds));

    private TimeSpan Wait(long start, long now) => TimeSpan.FromSeconds(Math.Max(1, start + _windowSeconds - now));

    private static byte[] Fingerprint(string identity) => SecretToken.Fingerprint(identity.Trim().ToLowerInvariant());
}
