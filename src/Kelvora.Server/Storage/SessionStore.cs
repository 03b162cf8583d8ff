using Kelvora.Server.Security;

namespace Kelvora.Server.Storage;

internal sealed record IssuedTokens(string AccessToken, string RefreshToken, int ExpiresInSeconds);

/// <summary>Bearer and refresh tokens. A refresh replaces both tokens of the session, so the old pair stops working.</summary>
internal sealed class SessionStore(CompanyDatabase database, TimeProvider time, TimeSpan accessLifetime, TimeSpan refreshLifetime)
{
    public async Task<IssuedTokens> OpenAsync(long profileId)
    {
        var tokens = NewTokens();
        var now = time.GetUtcNow();
        await using var connection = await database.OpenAsync();
        await connection.ExecuteAsync(null,
            "INSERT INTO sessions (profile_id, access_hash, access_expires, refresh_hash, refresh_expires) VALUES (@p, @a, @ae, @r, @re)",
            ("@p", profileId), ("@a", SecretToken.Fingerprint(tokens.AccessToken)), ("@ae", (now + accessLifetime).ToUnixTimeSeconds()),
            ("@r", SecretToken.Fingerprint(tokens.RefreshToken)), ("@re", (now + refreshLifetime).ToUnixTimeSeconds()));
        return tokens;
    }

    /// <summary>
    /// Whether the bearer token is live, and its profile as it is now: null when the profile was removed since. One
    /// statement, as every request that needs a token asks it.
    /// </summary>
    public async Task<(bool IsLive, Profile? Profile)> CallerOfAsync(string accessToken)
    {
        await using var connection = await database.OpenAsync();
        var rows = await connection.QueryAsync(null,
            """
            SELECT p.id, p.sid, p.kind, p.name, p.is_actif, p.icone FROM sessions s LEFT JOIN profiles p ON p.id = s.profile_id
            WHERE s.access_hash = @a AND s.access_expires > @now
            """,
            r => r.IsDBNull(0) ? null : CompanyStore.ReadProfile(r),
            ("@a", SecretToken.Fingerprint(accessToken)), ("@now", time.GetUtcNow().ToUnixTimeSeconds()));
        return rows.Count == 0 ? (false, null) : (true, rows[0]);
    }

    /// <summary>
    /// Rotates the session of a live refresh token; null when the token is unknown, expired or used up. A refresh token
    /// that was already rotated away is a copy in someone else's hands (or the owner's, with the thief holding the new
    /// one): the whole session ends, so neither goes on.
    /// </summary>
    /// <param name="replayedBy">set to the session's profile when the token was a rotated one</param>
    public (long ProfileId, IssuedTokens Tokens)? Refresh(string refreshToken, Func<long, bool> mayContinue, out long? replayedBy)
    {
        replayedBy = null;
        var now = time.GetUtcNow();
        var fingerprint = SecretToken.Fingerprint(refreshToken);
        var tokens = NewTokens();
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        // One statement claims the token: of two refreshes with it arriving together, on one instance or two, one
        // rotates the session and the other finds the token retired.
        var row = connection.Query(transaction,
            """
            UPDATE sessions SET access_hash = @a, access_expires = @ae, refresh_hash = @nr, refresh_expires = @re
            WHERE refresh_hash = @r AND refresh_expires > @now
            RETURNING id, profile_id, refresh_expires
            """,
            r => (Id: r.GetInt64(0), ProfileId: r.GetInt64(1), Expires: r.GetInt64(2)),
            ("@a", SecretToken.Fingerprint(tokens.AccessToken)), ("@ae", (now + accessLifetime).ToUnixTimeSeconds()),
            ("@nr", SecretToken.Fingerprint(tokens.RefreshToken)), ("@re", (now + refreshLifetime).ToUnixTimeSeconds()),
            ("@r", fingerprint), ("@now", now.ToUnixTimeSeconds())).SingleOrDefault();
        if (row == default)
        {
            var replayed = connection.Query(transaction,
                "SELECT s.id, s.profile_id FROM retired_refresh_tokens t JOIN sessions s ON s.id = t.session_id WHERE t.refresh_hash = @r",
                r => (Id: r.GetInt64(0), ProfileId: r.GetInt64(1)), ("@r", fingerprint)).SingleOrDefault();
            if (replayed != default)
            {
                connection.Execute(transaction, "DELETE FROM sessions WHERE id = @id", ("@id", replayed.Id));
                transaction.Commit();
                replayedBy = replayed.ProfileId;
            }
            return null;
        }
        if (!mayContinue(row.ProfileId))
        {
            connection.Execute(transaction, "DELETE FROM sessions WHERE id = @id", ("@id", row.Id));
            transaction.Commit();
            return null;
        }
        connection.Execute(transaction, "INSERT INTO retired_refresh_tokens (refresh_hash, session_id, expires) VALUES (@r, @id, @e)",
            ("@r", fingerprint), ("@id", row.Id), ("@e", row.Expires));
        transaction.Commit();
        return (row.ProfileId, tokens);
    }

    private IssuedTokens NewTokens() => new(SecretToken.New(), SecretToken.New(), (int)accessLifetime.TotalSeconds);
}
