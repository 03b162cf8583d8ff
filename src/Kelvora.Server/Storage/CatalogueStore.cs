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

internal sealed record PackageFile(string StoredName, string FileName, string ModifiedDate);

/// <summary>
/// What each profile may see of the catalogue. The answer is kept per profile until the database's catalogue revision
/// moves: triggers count every change to the tables it is made of, whichever process writes them (the admin commands
/// run beside the server), so a kept answer is never older than the database.
/// </summary>
internal sealed class CatalogueStore(CompanyDatabase database)
{
    private const int _maxKeptProfiles = 4096;

    private readonly Lock _lock = new();
    private long _revision = -1;
    private readonly Dictionary<long, IReadOnlyList<CatalogueModel>> _kept = [];

    /// <summary>The models the profile's groups allow, each with only the allowed categories.</summary>
    public IReadOnlyList<CatalogueModel> VisibleTo(long profileId)
    {
        using var connection = database.Open();
        // One read transaction: the revision and the rows read after it are of the same moment.
        using var transaction = database.BeginSnapshot(connection);
        var revision = connection.Number(transaction, "SELECT revision FROM catalogue_revision")!.Value;
        lock (_lock)
        {
            if (revision == _revision && _kept.TryGetValue(profileId, out var kept))
            {
                return kept;
            }
        }
        var models = Read(connection, transaction, profileId);
        lock (_lock)
        {
            if (revision > _revision || _kept.Count >= _maxKeptProfiles)
            {
                _kept.Clear();
                _revision = Math.Max(revision, _revision);
            }
            if (revision == _revision)
            {
                _kept[profileId] = models;
            }
        }
        return models;
    }

    public PackageFile? Package(string modelSid, string platform)
    {
        using var connection = database.Open();
        return connection.Query(null,
            "SELECT f.stored_name, f.file_name, f.modified_date FROM model_files f JOIN models m ON m.id = f.model_id WHERE m.sid = @sid AND f.platform = @platform",
            r => new PackageFile(r.GetString(0), r.GetString(1), r.GetString(2)), ("@sid", modelSid), ("@platform", platform)).SingleOrDefault();
    }

    private static List<CatalogueModel> Read(DbConnection connection, DbTransaction transaction, long profileId)
    {
        var allowed = connection.Query(transaction,
            """
            SELECT DISTINCT mc.model_id, c.id, c.sid, c.libelle
            FROM model_categories mc
            JOIN categories c ON c.id = mc.category_id
            JOIN group_categories gc ON gc.category_id = c.id
            JOIN group_members gm ON gm.group_id = gc.group_id
            WHERE gm.profile_id = @p
            ORDER BY mc.model_id, c.id
            """,
            r => (ModelId: r.GetInt64(0), Category: new NamedItem(r.GetString(2), r.GetString(3))), ("@p", profileId))
            .GroupBy(x => x.ModelId)
            .ToDictionary(g => g.Key, g => (IReadOnlyList<NamedItem>)g.Select(x => x.Category).ToList());
        if (allowed.Count == 0)
        {
            return [];
        }
        var files = connection.Query(transaction, "SELECT model_id, platform, file_name, stored_name, modified_date FROM model_files",
                r => (ModelId: r.GetInt64(0), File: new CatalogueFile(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4))))
            .ToLookup(x => x.ModelId, x => x.File);
        return connection.Query(transaction,
                "SELECT id, sid, libelle, unite_id, unite_libelle, largeur, longueur, profondeur, modified_properties_date FROM models ORDER BY id",
                r => (Id: r.GetInt64(0), Model: new CatalogueModel(r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetString(4),
                    r.GetFloat(5), r.GetFloat(6), r.GetFloat(7), r.GetString(8), [], [])))
            .Where(x => allowed.ContainsKey(x.Id))
            .Select(x => x.Model with { Files = files[x.Id].ToList(), Categories = allowed[x.Id] })
            .ToList();
    }

    /// <summary>Whether the profile is active and one of its groups allows a category of the model.</summary>
    public bool MaySee(string profileSid, string modelSid)
    {
        using var connection = database.Open();
        return connection.Scalar(null,
            """
            SELECT 1 FROM profiles p
            JOIN group_members gm ON gm.profile_id = p.id
            JOIN group_categories gc ON gc.group_id = gm.group_id
            JOIN model_categories mc ON mc.category_id = gc.category_id
            JOIN models m ON m.id = mc.model_id
            WHERE p.sid = @profile AND p.is_actif = 1 AND m.sid = @model
            LIMIT 1
            """,
            ("@profile", profileSid), ("@model", modelSid)) is not null;
    }
}
