namespace Kelvora.Server.Storage;

/// <summary>
/// Deletes what can no longer be used: sessions past their refresh expiry (their rotated tokens go with them), rotated
/// tokens past theirs, and expired reset links and ended windows of identity attempts. Run from sign-ins and refreshes, at most once a minute.
/// </summary>
internal sealed class Housekeeping(CompanyDatabase database, TimeProvider time, IdentityAttempts identityAttempts)
{
    private static readonly TimeSpan _interval = TimeSpan.FromMinutes(1);

    private long _nextRun = long.MinValue;

    public async Task RunIfDueAsync()
    {
        var now = time.GetUtcNow();
        var due = Interlocked.Read(ref _nextRun);
        if (now.UtcTicks < due || Interlocked.CompareExchange(ref _nextRun, (now + _interval).UtcTicks, due) != due)
        {
            return;
        }
        var seconds = now.ToUnixTimeSeconds();
        await using var connection = await database.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        await connection.ExecuteAsync(transaction, "DELETE FROM sessions WHERE refresh_expires <= @now", ("@now", seconds));
        await connection.ExecuteAsync(transaction, "DELETE FROM retired_refresh_tokens WHERE expires <= @now", ("@now", seconds));
        await connection.ExecuteAsync(transaction, "DELETE FROM password_reset_links WHERE expires <= @now", ("@now", seconds));
        await identityAttempts.PurgeAsync(connection, transaction, seconds);
        await transaction.CommitAsync();
    }
}
