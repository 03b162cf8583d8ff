using System.Data.Common;

namespace Kelvora.Server.Storage;

internal sealed record CatalogueFile(string Platform, string FileName, string StoredName, string ModifiedDate);

internal sealed record CatalogueModel(
    string Sid,
    string Libelle,
    int UniteId,
    string UniteLibelle,
    float Largeur,
    float Longueur,
    float Profondeur,
    string ModifiedPropertiesDate,
    IReadOnlyList<CatalogueFile> Files,
    IReadOnlyList<NamedItem> Categories);

internal sealed record PackageFile(string StoredName, string FileName, string ModifiedDate, bool ProfileMaySee);

/// <summary>
/// What each profile may see of the catalogue. A profile sees what its groups allow, so the answer is kept per set of
/// groups (thousands of devices share a few) until the database's catalogue revision moves: triggers count every
/// change to the tables it is made of, memberships included, whichever process writes them (the admin commands run
/// beside the server), so a kept answer is never older than the database.
/// </summary>
internal sealed class CatalogueStore(CompanyDatabase database)
{
    private const int _maxKeptGroupSets = 4096;

    private readonly Lock _lock = new();
    private long _revision = -1;
    private readonly Dictionary<string, IReadOnlyList<CatalogueModel>> _kept = [];

    /// <summary>The models the profile's groups allow, each with only the allowed categories.</summary>
    public async Task<IReadOnlyList<CatalogueModel>> VisibleToAsync(long profileId)
    {
        await using var connection = await database.OpenAsync();
        // A kept answer is only as old as the revision read now, so one statement is enough to find it.
        var (current, currentGroups) = await GroupsAsync(connection, null, profileId);
        lock (_lock)
        {
            if (current == _revision && _kept.TryGetValue(currentGroups, out var kept))
            {
                return kept;
            }
        }
        // One read transaction: the revision, the groups and the rows read after them are of the same moment.
        await using var transaction = await database.BeginSnapshotAsync(connection);
        var (revision, groups) = await GroupsAsync(connection, transaction, profileId);
        var models = await ReadAsync(connection, transaction, profileId);
        lock (_lock)
        {
            if (revision > _revision || _kept.Count >= _maxKeptGroupSets)
            {
                _kept.Clear();
                _revision = Math.Max(revision, _revision);
            }
            if (revision == _revision)
            {
                _kept[groups] = models;
            }
        }
        await transaction.CommitAsync();
        return models;
    }

    /// <summary>The catalogue revision, and the profile's groups as a key ("" for none).</summary>
    private static async Task<(long Revision, string Groups)> GroupsAsync(DbConnection connection, DbTransaction? transaction, long profileId)
    {
        var rows = await connection.QueryAsync(transaction,
            "SELECT r.revision, m.group_id FROM catalogue_revision r LEFT JOIN group_members m ON m.profile_id = @p ORDER BY m.group_id",
            r => (Revision: r.GetInt64(0), Group: r.IsDBNull(1) ? (long?)null : r.GetInt64(1)), ("@p", profileId));
        return (rows[0].Revision, string.Join(',', rows.Where(row => row.Group is not null).Select(row => row.Group!.Value)));
    }

    /// <summary>
    /// The package of a model for a platform, and whether the profile is active and one of its groups allows a category
    /// of the model; null when there is no such package.
    /// </summary>
    public async Task<PackageFile?> PackageAsync(string modelSid, string platform, string profileSid)
    {
        await using var connection = await database.OpenAsync();
        return (await connection.QueryAsync(null,
            """
            SELECT f.stored_name, f.file_name, f.modified_date, EXISTS (
                SELECT 1 FROM profiles p
                JOIN group_members gm ON gm.profile_id = p.id
                JOIN group_categories gc ON gc.group_id = gm.group_id
                JOIN model_categories mc ON mc.category_id = gc.category_id
                WHERE p.sid = @profile AND p.is_actif = 1 AND mc.model_id = m.id)
            FROM model_files f JOIN models m ON m.id = f.model_id
            WHERE m.sid = @sid AND f.platform = @platform
            """,
            r => new PackageFile(r.GetString(0), r.GetString(1), r.GetString(2), r.GetBoolean(3)),
            ("@sid", modelSid), ("@platform", platform), ("@profile", profileSid))).SingleOrDefault();
    }

    private static async Task<List<CatalogueModel>> ReadAsync(DbConnection connection, DbTransaction transaction, long profileId)
    {
        var allowed = (await connection.QueryAsync(transaction,
            """
            SELECT DISTINCT mc.model_id, c.id, c.sid, c.libelle
            FROM model_categories mc
            JOIN categories c ON c.id = mc.category_id
            JOIN group_categories gc ON gc.category_id = c.id
            JOIN group_members gm ON gm.group_id = gc.group_id
            WHERE gm.profile_id = @p
            ORDER BY mc.model_id, c.id
            """,
            r => (ModelId: r.GetInt64(0), Category: new NamedItem(r.GetString(2), r.GetString(3))), ("@p", profileId)))
            .GroupBy(x => x.ModelId)
            .ToDictionary(g => g.Key, g => (IReadOnlyList<NamedItem>)g.Select(x => x.Category).ToList());
        if (allowed.Count == 0)
        {
            return [];
        }
        var files = (await connection.QueryAsync(transaction, "SELECT model_id, platform, file_name, stored_name, modified_date FROM model_files",
                r => (ModelId: r.GetInt64(0), File: new CatalogueFile(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4)))))
            .ToLookup(x => x.ModelId, x => x.File);
        return (await connection.QueryAsync(transaction,
                "SELECT id, sid, libelle, unite_id, unite_libelle, largeur, longueur, profondeur, modified_properties_date FROM models ORDER BY id",
                r => (Id: r.GetInt64(0), Model: new CatalogueModel(r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4),
                    r.GetFloat(5), r.GetFloat(6), r.GetFloat(7), r.GetString(8), [], []))))
            .Where(x => allowed.ContainsKey(x.Id))
            .Select(x => x.Model with { Files = files[x.Id].ToList(), Categories = allowed[x.Id] })
            .ToList();
    }
}
