/*
 * Looks up profiles for sign-in and reads the details kept per kind of profile, joining a profiles
 * row to users, devices or codes through profile_id. A user is matched by e-mail and password, a
 * device or code by its identifier alone, and both sign-in paths yield active profiles only. The
 * detail readers then take the id of a profile already found, which must be of the matching kind.
 * Each call opens and disposes its own connection, so nothing is held between calls.
 */
using Kelvora.Server.Security;

namespace Kelvora.Server.Storage;

internal sealed record UserDetails(string Email, bool IsAdmin);

internal sealed record DeviceDetails(string NumeroSerie, string Modele);

/// <summary>Finds who is signing in and reads profile details.</summary>
internal sealed class AccountStore(CompanyDatabase database, TimeProvider time)
{
    /// <summary>
    /// Six columns, at positions 0 to 5, in the order CompanyStore.ReadProfile is handed them.
    /// Columns a query appends start at 6, as the password ones do in CheckUserAsync, so a change
    /// here shifts those indices.
    /// </summary>
    private const string _profileColumns = "p.id, p.sid, p.kind, p.name, p.is_actif, p.icone";

    /// <summary>The active user with this e-mail and password, or null; costs the same time whether or not the e-mail exists.</summary>
    public async Task<Profile?> CheckUserAsync(string email, string password)
    {
        await using var connection = await database.OpenAsync();
        var row = (await connection.QueryAsync(null,
            $"SELECT {_profileColumns}, u.password_hash, u.password_salt, u.password_iterations FROM profiles p JOIN users u ON u.profile_id = p.id WHERE u.email = @email",
            r => (Profile: CompanyStore.ReadProfile(r), Hash: new PasswordHash((byte[])r[6], (byte[])r[7], (int)r.GetInt64(8))),
            ("@email", email))).SingleOrDefault();
        // An unknown e-mail leaves row at its default, and Verify still runs on that default hash
        // rather than returning early, which would reveal by its speed that the e-mail is unknown.
        var matches = PasswordHasher.Verify(password, row.Hash);
        // The order matters: without a row, Profile is null, and a false match stops the test
        // before IsActif is read.
        if (!matches || !row.Profile.IsActif)
        {
            return null;
        }
        await connection.ExecuteAsync(null, "UPDATE users SET last_login = @now WHERE profile_id = @id", ("@now", time.GetUtcNow().ToString("O")), ("@id", row.Profile.Id));
        return row.Profile;
    }

    /// <summary>A device signs in by serial number alone, a code by the code alone.</summary>
    public async Task<Profile?> FindActiveBySecretNameAsync(string identifier)
    {
        await using var connection = await database.OpenAsync();
        var profile = (await connection.QueryAsync(null,
            $"""
            SELECT {_profileColumns} FROM profiles p JOIN devices d ON d.profile_id = p.id WHERE d.numero_serie = @value
            UNION ALL
            SELECT {_profileColumns} FROM profiles p JOIN codes c ON c.profile_id = p.id WHERE c.code = @value
            """,
            CompanyStore.ReadProfile, ("@value", identifier))).FirstOrDefault();
        // The pattern also fails on null, so an unknown identifier and an inactive profile give
        // the same answer.
        return profile is { IsActif: true } ? profile : null;
    }

    /// <summary>
    /// Returns inactive profiles too; a caller that needs an active one must check IsActif.
    /// </summary>
    public Profile? Find(long profileId)
    {
        using var connection = database.Open();
        return connection.Query(null, $"SELECT {_profileColumns} FROM profiles p WHERE p.id = @id", CompanyStore.ReadProfile, ("@id", profileId)).SingleOrDefault();
    }

    public Profile? FindUserByEmail(string email)
    {
        using var connection = database.Open();
        return connection.Query(null, $"SELECT {_profileColumns} FROM profiles p JOIN users u ON u.profile_id = p.id WHERE u.email = @email",
            CompanyStore.ReadProfile, ("@email", email)).SingleOrDefault();
    }

    /// <summary>
    /// Single throws when the profile has no users row, so call it for a user profile only.
    /// </summary>
    public async Task<UserDetails> UserAsync(long profileId)
    {
        await using var connection = await database.OpenAsync();
        return (await connection.QueryAsync(null, "SELECT email, is_admin FROM users WHERE profile_id = @id",
            r => new UserDetails(r.GetString(0), r.Flag(1)), ("@id", profileId))).Single();
    }

    public async Task<DeviceDetails> DeviceAsync(long profileId)
    {
        await using var connection = await database.OpenAsync();
        return (await connection.QueryAsync(null, "SELECT numero_serie, modele FROM devices WHERE profile_id = @id",
            r => new DeviceDetails(r.GetString(0), r.GetString(1)), ("@id", profileId))).Single();
    }

    public async Task<string> CodeAsync(long profileId)
    {
        await using var connection = await database.OpenAsync();
        return (string)(await connection.ScalarAsync(null, "SELECT code FROM codes WHERE profile_id = @id", ("@id", profileId)))!;
    }

    public void SetPassword(long profileId, string password)
    {
        // Hashed before the transaction opens, so the deliberately slow work does not prolong it.
        var hash = PasswordHasher.Hash(password);
        using var connection = database.Open();
        using var transaction = connection.BeginTransaction();
        connection.Execute(transaction,
            "UPDATE users SET password_hash = @hash, password_salt = @salt, password_iterations = @iterations WHERE profile_id = @id",
            ("@hash", hash.Hash), ("@salt", hash.Salt), ("@iterations", hash.Iterations), ("@id", profileId));
        // A new password ends every session signed in with the old one.
        connection.Execute(transaction, "DELETE FROM sessions WHERE profile_id = @id", ("@id", profileId));
        // Without this commit, disposal rolls back both statements, so the password never changes
        // while the old sessions survive.
        transaction.Commit();
    }
}
