using Kelvora.Server.Security;

namespace Kelvora.Server.Storage;

/// <summary>One-time password-reset identifiers: they expire, and the first successful use ends them.</summary>
internal sealed class PasswordResetStore(CompanyDatabase database, TimeProvider time, TimeSpan lifetime)
{
    public string Issue(long profileId)
    {
        var token = SecretToken.New();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // Only the latest request of a user stays usable.
        connection.Execute(transaction, "DELETE FROM password_resets WHERE profile_id = $p OR expires <= $now",
            ("$p", profileId), ("$now", time.GetUtcNow().ToUnixTimeSeconds()));
        connection.Execute(transaction, "INSERT INTO password_resets (token_hash, profile_id, expires) VALUES ($t, $p, $e)",
            ("$t", SecretToken.Fingerprint(token)), ("$p", profileId), ("$e", (time.GetUtcNow() + lifetime).ToUnixTimeSeconds()));
        transaction.Commit();
        return token;
    }

    public long? Peek(string token)
    {
        using var connection = database.Open();
        return connection.Scalar(null, "SELECT profile_id FROM password_resets WHERE token_hash = $t AND expires > $now",
            ("$t", SecretToken.Fingerprint(token)), ("$now", time.GetUtcNow().ToUnixTimeSeconds())) as long?;
    }

    /// <summary>Takes the identifier out of use; the profile id when it was still valid, otherwise null.</summary>
    public long? Consume(string token)
    {
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        var fingerprint = SecretToken.Fingerprint(token);
        var profileId = connection.Scalar(transaction, "SELECT profile_id FROM password_resets WHERE token_hash = $t AND expires > $now",
            ("$t", fingerprint), ("$now", time.GetUtcNow().ToUnixTimeSeconds())) as long?;
        connection.Execute(transaction, "DELETE FROM password_resets WHERE token_hash = $t", ("$t", fingerprint));
        transaction.Commit();
        return profileId;
    }
}
