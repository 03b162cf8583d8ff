/*
 * Administers accounts, groups, categories and packages by writing them to the company database,
 * with package files kept in the data folder. Names of new entries pass through NameRules before
 * anything is written, and input that is refused reaches the caller as an ArgumentException. The
 * three kinds of account share InsertProfile, which writes the common row and the kind's own row
 * in one transaction. RequireId turns names and sids into row ids, and Unique turns a duplicate
 * into a readable refusal. Operations open their own connection, so no call depends on state left
 * by another.
 */
using System.Security.Cryptography;
using Kelvora.Server.Hosting;
using Kelvora.Server.Security;
using System.Data.Common;

namespace Kelvora.Server.Storage;

/// <summary>Administration of the company: accounts, devices, codes, groups, categories and the catalogue.</summary>
public sealed class CompanyStore
{
    private readonly CompanyDatabase _database;
    private readonly TimeProvider _time;

    internal CompanyStore(DataFolder folder, CompanyDatabase database, TimeProvider time)
    {
        Folder = folder;
        _database = database;
        _time = time;
    }

    public DataFolder Folder { get; }

    public Profile AddUser(string email, string password, string name, bool isAdmin = false, string icone = "")
    {
        var cleanEmail = NameRules.Text(email, "e-mail");
        if (!cleanEmail.Contains('@'))
        {
            throw new ArgumentException("The e-mail has no '@'.");
        }
        // Password hashing is slow by design, so it is done before InsertProfile opens its
        // transaction. A password that is too short throws here, with nothing written.
        var hash = PasswordHasher.Hash(RequirePassword(password));
        return InsertProfile(ProfileKind.User, NameRules.Text(name, "name"), icone, (connection, transaction, id) =>
            connection.Execute(transaction,
                "INSERT INTO users (profile_id, email, is_admin, password_hash, password_salt, password_iterations) VALUES (@id, @email, @admin, @hash, @salt, @iterations)",
                ("@id", id), ("@email", cleanEmail), ("@admin", isAdmin), ("@hash", hash.Hash), ("@salt", hash.Salt), ("@iterations", hash.Iterations)));
    }

    public Profile AddDevice(string serialNumber, string name, string modele = "", string icone = "")
    {
        var serial = NameRules.Text(serialNumber, "serial number");
        // The model is optional, but NameRules.Text refuses empty text, so an empty one must
        // bypass it. A model made of spaces alone does go through it and is refused.
        var cleanModele = modele.Length == 0 ? "" : NameRules.Text(modele, "model");
        return InsertProfile(ProfileKind.Device, NameRules.Text(name, "name"), icone, (connection, transaction, id) =>
            connection.Execute(transaction, "INSERT INTO devices (profile_id, numero_serie, modele) VALUES (@id, @serial, @modele)",
                ("@id", id), ("@serial", serial), ("@modele", cleanModele)));
    }

    public Profile AddCode(string code, string libelle, string icone = "")
    {
        var cleanCode = NameRules.Text(code, "code");
        // The check runs on the trimmed text, the same text that is stored, so spaces around a
        // typed code do not count towards its length.
        if (!AccessCode.IsWellFormed(cleanCode))
        {
            throw new ArgumentException($"An access code needs at least {AccessCode.MinimumLength} characters from {AccessCode.Alphabet}.");
        }
        return InsertProfile(ProfileKind.Code, NameRules.Text(libelle, "label"), icone, (connection, transaction, id) =>
            connection.Execute(transaction, "INSERT INTO codes (profile_id, code) VALUES (@id, @code)", ("@id", id), ("@code", cleanCode)));
    }

    public string AddGroup(string libelle)
    {
        var name = NameRules.ListName(libelle, "group name");
        var sid = NewSid();
        using var connection = _database.Open();
        Unique(() => connection.Execute(null, "INSERT INTO groups (sid, libelle) VALUES (@sid, @libelle)", ("@sid", sid), ("@libelle", name)), $"group '{name}'");
        return sid;
    }

    public string AddCategory(string libelle)
    {
        var name = NameRules.ListName(libelle, "category name");
        var sid = NewSid();
        using var connection = _database.Open();
        Unique(() => connection.Execute(null, "INSERT INTO categories (sid, libelle) VALUES (@sid, @libelle)", ("@sid", sid), ("@libelle", name)), $"category '{name}'");
        return sid;
    }

    public bool HasGroup(string libelle)
    {
        using var connection = _database.Open();
        return connection.Scalar(null, "SELECT 1 FROM groups WHERE libelle = @name", ("@name", libelle)) is not null;
    }

    /// <summary>Adds the profile to the named group.</summary>
    public void AddToGroup(string groupName, string profileSid)
    {
        using var connection = _database.Open();
        var groupId = RequireId(connection, "SELECT id FROM groups WHERE libelle = @name", groupName, $"group '{groupName}'");
        var profileId = RequireId(connection, "SELECT id FROM profiles WHERE sid = @name", profileSid, "profile");
        connection.Execute(null, "INSERT INTO group_members (group_id, profile_id) VALUES (@g, @p) ON CONFLICT DO NOTHING", ("@g", groupId), ("@p", profileId));
    }

    /// <summary>Lets the named group see the named category.</summary>
    public void GrantCategory(string groupName, string categoryName)
    {
        using var connection = _database.Open();
        var groupId = RequireId(connection, "SELECT id FROM groups WHERE libelle = @name", groupName, $"group '{groupName}'");
        var categoryId = RequireId(connection, "SELECT id FROM categories WHERE libelle = @name", categoryName, $"category '{categoryName}'");
        connection.Execute(null, "INSERT INTO group_categories (group_id, category_id) VALUES (@g, @c) ON CONFLICT DO NOTHING", ("@g", groupId), ("@c", categoryId));
    }

    /// <summary>Adds a catalogue entry and copies its package file, once checked as loadable, into the packages folder under a name of our own.</summary>
    public string AddPackage(NewPackage package)
    {
        var name = NameRules.Text(package.Name, "package name");
        if (package.Categories.Count == 0)
        {
            throw new ArgumentException("A package needs at least one category.");
        }
        // Normalising comes before Distinct, so two spellings of one platform give one row. ToList
        // forces the checks to run here, so an unknown platform throws before any file is copied.
        var platforms = package.Platforms.Select(p => PackagePlatforms.Normalise(p) ?? throw new ArgumentException($"Unknown platform '{p}'.")).Distinct().ToList();
        if (platforms.Count == 0)
        {
            throw new ArgumentException("A package needs at least one platform.");
        }
        var fileName = NameRules.PackageFileName(package.Source.FileName);
        var storedName = StoredFileName.New(".pkg");
        var storedPath = Folder.PackagePath(storedName);
        // The file is in place before its rows are written, so a committed model_files row never
        // names a file that is still being copied. The price is the cleanup in the catch below.
        CopyPackage(package.Source, storedPath);

        var sid = NewSid();
        var stamp = _time.GetUtcNow().ToString("O");
        try
        {
            using var connection = _database.Open();
            using var transaction = connection.BeginTransaction();
            // The lookups run inside the transaction, and an unknown category throws before the
            // model is inserted. Distinct works on ids, so a category listed twice is linked once.
            var categoryIds = package.Categories
                .Select(c => RequireId(connection, "SELECT id FROM categories WHERE libelle = @name", c, $"category '{c}'", transaction))
                .Distinct()
                .ToList();
            var modelId = connection.Number(transaction,
                """
                INSERT INTO models (sid, libelle, unite_id, unite_libelle, largeur, longueur, profondeur, modified_properties_date)
                VALUES (@sid, @libelle, @uniteId, @uniteLibelle, @largeur, @longueur, @profondeur, @stamp) RETURNING id
                """,
                ("@sid", sid), ("@libelle", name), ("@uniteId", package.UniteId), ("@uniteLibelle", package.UniteLibelle),
                ("@largeur", package.Dimensions.Largeur), ("@longueur", package.Dimensions.Longueur), ("@profondeur", package.Dimensions.Profondeur), ("@stamp", stamp))!.Value;
            foreach (var categoryId in categoryIds)
            {
                connection.Execute(transaction, "INSERT INTO model_categories (model_id, category_id) VALUES (@m, @c)", ("@m", modelId), ("@c", categoryId));
            }
            // The platforms share one stored file: two platforms give two rows with the same
            // stored_name. Code that deletes a stored file must therefore look at all the rows
            // that name it.
            foreach (var platform in platforms)
            {
                connection.Execute(transaction,
                    "INSERT INTO model_files (model_id, platform, file_name, stored_name, modified_date) VALUES (@m, @platform, @file, @stored, @stamp)",
                    ("@m", modelId), ("@platform", platform), ("@file", fileName), ("@stored", storedName), ("@stamp", stamp));
            }
            transaction.Commit();
        }
        catch
        {
            // The connection and transaction are disposed before this block runs, so the rows are
            // already rolled back when the file goes. Without the deletion, a failed insert would
            // leave a package that no row names.
            File.Delete(storedPath);
            throw;
        }
        return sid;
    }

    public void SetActive(string profileSid, bool isActif)
    {
        using var connection = _database.Open();
        // The number of rows matched tells whether the sid exists. A profile already in the wanted
        // state still counts as one row, so repeating the call is not an error.
        if (connection.Execute(null, "UPDATE profiles SET is_actif = @actif WHERE sid = @sid", ("@actif", isActif), ("@sid", profileSid)) == 0)
        {
            throw new ArgumentException("No such profile.");
        }
    }

    /// <summary>Removes the profile; its outstanding tokens then meet a refusal for lost access.</summary>
    public void RemoveProfile(string profileSid)
    {
        using var connection = _database.Open();
        if (connection.Execute(null, "DELETE FROM profiles WHERE sid = @sid", ("@sid", profileSid)) == 0)
        {
            throw new ArgumentException("No such profile.");
        }
    }

    public void SetPassword(string email, string password)
    {
        // Hash, salt and iteration count come from one hashing and are replaced in one statement,
        // so a reader never sees a new hash beside an old salt.
        var hash = PasswordHasher.Hash(RequirePassword(password));
        using var connection = _database.Open();
        var changed = connection.Execute(null,
            "UPDATE users SET password_hash = @hash, password_salt = @salt, password_iterations = @iterations WHERE email = @email",
            ("@hash", hash.Hash), ("@salt", hash.Salt), ("@iterations", hash.Iterations), ("@email", email));
        if (changed == 0)
        {
            throw new ArgumentException("No such user.");
        }
    }

    public Profile? FindProfile(ProfileKind kind, string identifier)
    {
        // The table and column names are put into the SQL text below, which parameters cannot do
        // for names. They must stay fixed strings chosen here; the identifier itself travels as a
        // parameter. The last arm serves access codes.
        var (table, column) = kind switch
        {
            ProfileKind.User => ("users", "email"),
            ProfileKind.Device => ("devices", "numero_serie"),
            _ => ("codes", "code"),
        };
        using var connection = _database.Open();
        // The columns must keep the order ReadProfile expects. No match gives null, while more
        // than one would make SingleOrDefault throw.
        return connection.Query(null,
            $"SELECT p.id, p.sid, p.kind, p.name, p.is_actif, p.icone FROM profiles p JOIN {table} t ON t.profile_id = p.id WHERE t.{column} = @value",
            ReadProfile, ("@value", identifier)).SingleOrDefault();
    }

    public IReadOnlyList<StoredLogUpload> LogUploads()
    {
        using var connection = _database.Open();
        // The left join keeps uploads that have no matching profile, and COALESCE gives them an
        // empty sid because GetString cannot read a null. The stored name becomes a full path, and
        // received_at is read as Unix seconds.
        return connection.Query(null,
            "SELECT l.id, COALESCE(p.sid, ''), l.stored_name, l.size, l.received_at FROM log_uploads l LEFT JOIN profiles p ON p.id = l.profile_id ORDER BY l.id",
            r => new StoredLogUpload(r.GetInt64(0), r.GetString(1), Folder.LogPath(r.GetString(2)), r.GetInt64(3), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(4))));
    }

    /// <summary>
    /// Reads by position: id, sid, kind, name, is_actif, icone. A query that uses it must select
    /// them in that order. The kind is stored as the enum's number, so renumbering ProfileKind
    /// would change the meaning of existing rows.
    /// </summary>
    internal static Profile ReadProfile(DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), (ProfileKind)r.GetInt64(2), r.GetString(3), r.Flag(4), r.GetString(5));

    /// <summary>
    /// Inserts the common row, then passes its new id to insertDetails for the row in users,
    /// devices or codes. The callback must use the connection and transaction it is given: if it
    /// throws, the commit is skipped and disposal rolls back the common row too, so no profile is
    /// left without its details.
    /// </summary>
    private Profile InsertProfile(ProfileKind kind, string name, string icone, Action<DbConnection, DbTransaction, long> insertDetails)
    {
        var sid = NewSid();
        using var connection = _database.Open();
        using var transaction = connection.BeginTransaction();
        var id = connection.Number(transaction, "INSERT INTO profiles (sid, kind, name, is_actif, icone) VALUES (@sid, @kind, @name, 1, @icone) RETURNING id",
            ("@sid", sid), ("@kind", (int)kind), ("@name", name), ("@icone", icone))!.Value;
        // Only the details insert is wrapped, as that is where a repeated e-mail, serial number or
        // code shows up. For a device named Tablet the refusal reads "The device 'Tablet' already
        // exists."
        Unique(() => insertDetails(connection, transaction, id), $"{kind.ToString().ToLowerInvariant()} '{name}'");
        transaction.Commit();
        return new Profile(id, sid, kind, name, true, icone);
    }

    private static void CopyPackage(PackageSource source, string destination)
    {
        // The temporary file lies beside the destination, so the final move is a rename within one
        // folder and the destination name never shows a half-written package.
        var temporary = destination + ".part";
        try
        {
            // Bytes take precedence when both bytes and a path are given.
            if (source.Bytes is not null)
            {
                File.WriteAllBytes(temporary, source.Bytes);
            }
            else if (source.FilePath is not null)
            {
                File.Copy(source.FilePath, temporary, overwrite: true);
            }
            else
            {
                throw new ArgumentException("A package needs a file or bytes.");
            }
            // The copy is what is checked and then published, so the source cannot change in between.
            PackageCheck.Verify(temporary);
            // Reached only when the check has not thrown. Without the overwrite option, the move
            // fails if the destination already exists instead of replacing another package.
            File.Move(temporary, destination);
        }
        finally
        {
            // After a successful move the temporary name no longer exists, and File.Delete then
            // does nothing. After a failure it removes the partial or rejected copy.
            File.Delete(temporary);
        }
    }

    private static long RequireId(DbConnection connection, string sql, string value, string what, DbTransaction? transaction = null) =>
        connection.Number(transaction, sql, ("@name", value)) ?? throw new ArgumentException($"Unknown {what}.");

    /// <summary>
    /// The insert itself is the test for duplicates: looking first would let two simultaneous calls
    /// both find the name free. The filter translates only unique violations, which each database
    /// reports in its own way; other database errors pass through unchanged.
    /// </summary>
    private void Unique(Action insert, string what)
    {
        try
        {
            insert();
        }
        catch (DbException e) when (_database.IsUniqueViolation(e))
        {
            throw new ArgumentException($"The {what} already exists.", e);
        }
    }

    private static string RequirePassword(string password)
    {
        // The null test comes first so that Length is not read on null. Seven characters are
        // refused and eight accepted; the password is returned untrimmed, so spaces count.
        if (string.IsNullOrEmpty(password) || password.Length < 8)
        {
            throw new ArgumentException("A password needs at least 8 characters.");
        }
        return password;
    }

    /// <summary>
    /// Sixteen random bytes give 32 lowercase hexadecimal characters. With 128 random bits a
    /// collision is not a practical concern, so callers insert the sid without looking for it
    /// first.
    /// </summary>
    internal static string NewSid() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
}
