namespace Kelvora.Server.Storage;

internal sealed record NamedItem(string Sid, string Libelle);

internal sealed class GroupStore(CompanyDatabase database)
{
    public async Task<IReadOnlyList<NamedItem>> GroupsOfAsync(long profileId)
    {
        await using var connection = await database.OpenAsync();
        return await connection.QueryAsync(null,
            "SELECT g.sid, g.libelle FROM groups g JOIN group_members m ON m.group_id = g.id WHERE m.profile_id = @p ORDER BY g.id",
            r => new NamedItem(r.GetString(0), r.GetString(1)), ("@p", profileId));
    }

    /// <summary>The categories of a group the profile belongs to; null when it does not belong to it (or it does not exist).</summary>
    public async Task<IReadOnlyList<NamedItem>?> CategoriesOfAsync(string groupSid, long profileId)
    {
        await using var connection = await database.OpenAsync();
        // One statement: no row when the profile is not a member, one row without a category when the group has none.
        var rows = await connection.QueryAsync(null,
            """
            SELECT c.sid, c.libelle FROM groups g
            JOIN group_members m ON m.group_id = g.id
            LEFT JOIN group_categories gc ON gc.group_id = g.id
            LEFT JOIN categories c ON c.id = gc.category_id
            WHERE g.sid = @g AND m.profile_id = @p
            ORDER BY c.id
            """,
            r => r.IsDBNull(0) ? null : new NamedItem(r.GetString(0), r.GetString(1)), ("@g", groupSid), ("@p", profileId));
        return rows.Count == 0 ? null : rows.OfType<NamedItem>().ToList();
    }
}
