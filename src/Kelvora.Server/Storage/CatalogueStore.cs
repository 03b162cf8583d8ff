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

internal sealed class CatalogueStore(CompanyDatabase database)
{
    /// <summary>The models the profile's groups allow, each with only the allowed categories.</summary>
    public IReadOnlyList<CatalogueModel> VisibleTo(long profileId)
    {
        using var connection = database.Open();
        var allowed = connection.Query(null,
            """
            SELECT DISTINCT mc.model_id, c.id, c.sid, c.libelle
            FROM model_categories mc
            JOIN categories c ON c.id = mc.category_id
            JOIN group_categories gc ON gc.category_id = c.id
            JOIN group_members gm ON gm.group_id = gc.group_id
            WHERE gm.profile_id = $p
            ORDER BY mc.model_id, c.id
            """,
            r => (ModelId: r.GetInt64(0), Category: new NamedItem(r.GetString(2), r.GetString(3))), ("$p", profileId))
            .GroupBy(x => x.ModelId)
            .ToDictionary(g => g.Key, g => (IReadOnlyList<NamedItem>)g.Select(x => x.Category).ToList());
        if (allowed.Count == 0)
        {
            return [];
        }
        var files = connection.Query(null, "SELECT model_id, platform, file_name, stored_name, modified_date FROM model_files",
                r => (ModelId: r.GetInt64(0), File: new CatalogueFile(r.GetString(1), r.GetString(2), r.GetString(3), r.GetString(4))))
            .ToLookup(x => x.ModelId, x => x.File);
        return connection.Query(null,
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
            WHERE p.sid = $profile AND p.is_actif = 1 AND m.sid = $model
            LIMIT 1
            """,
            ("$profile", profileSid), ("$model", modelSid)) is not null;
    }

    public PackageFile? Package(string modelSid, string platform)
    {
        using var connection = database.Open();
        return connection.Query(null,
            "SELECT f.stored_name, f.file_name, f.modified_date FROM model_files f JOIN models m ON m.id = f.model_id WHERE m.sid = $sid AND f.platform = $platform",
            r => new PackageFile(r.GetString(0), r.GetString(1), r.GetString(2)), ("$sid", modelSid), ("$platform", platform)).SingleOrDefault();
    }
}
