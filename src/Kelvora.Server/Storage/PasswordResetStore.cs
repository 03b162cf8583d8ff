using Kelvora.Server.Security;

namespace Kelvora.Server.Storage;

/// <summary>
/// Password-reset links. A link names the request that the app was answered with and carries a key that only the
/// mailbox was sent: the request id alone opens nothing. Links expire, the first successful use ends them, and only a
/// profile's latest link works.
/// </summary>
internal sealed class PasswordResetStore(CompanyDatabase database, TimeProvider time, TimeSpan lifetime)
{
    /// <summary>Stores a link for the request and returns its key and end of validity.</summary>
    public (string Key, DateTimeOffset Expires) Issue(long profileId, string requestId)
    {
        var key = SecretToken.New();
        var now = time.GetUtcNow();
        var expires = now + lifetime;
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        connection.Execute(transaction, "DELETE FROM password_reset_links WHERE profile_id = @p OR expires <= @now",
            ("@p", profileId), ("@now", now.ToUnixTimeSeconds()));
        connection.Execute(transaction, "INSERT INTO password_reset_links (key_hash, request_hash, profile_id, expires) VALUES (@k, @r, @p, @e)",
            ("@k", SecretToken.Fingerprint(key)), ("@r", SecretToken.Fingerprint(requestId)), ("@p", profileId), ("@e", expires.ToUnixTimeSeconds()));
        transaction.Commit();
        return (key, expires);
    }

    public long? Peek(string requestId, string key)
    {
        using var connection = database.Open();
        return connection.Number(null, _live, Parameters(requestId, key));
    }

    /// <summary>Takes the link out of use; the profile id when it was still valid, otherwise null.</summary>
    public long? Consume(string requestId, string key)
    {
        using var connection = database.Open();
        // One statement: of two uses arriving together, on one instance or two, only one gets the profile back.
        var profileId = connection.Number(null,
            "DELETE FROM password_reset_links WHERE key_hash = @k AND request_hash = @r AND expires > @now RETURNING profile_id", Parameters(requestId, key));
        connection.Execute(null, "DELETE FROM password_reset_links WHERE key_hash = @k OR expires <= @now", Parameters(requestId, key));
        return profileId;
    }

    private const string _live = "SELECT profile_id FROM password_reset_links WHERE key_hash = @k AND request_hash = @r AND expires > @now";

    private (string, object?)[] Parameters(string requestId, string key) =>
        [("@k", SecretToken.Fingerprint(key)), ("@r", SecretToken.Fingerprint(requestId)), ("@now", time.GetUtcNow().ToUnixTimeSeconds())];
}
