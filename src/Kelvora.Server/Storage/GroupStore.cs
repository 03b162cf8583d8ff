/*
 * Answers which groups a profile belongs to and which categories such a group allows, reading the
 * database afresh on each call and returning sids and labels in order of row id.
 */
namespace Kelvora.Server.Storage;

internal sealed record NamedItem(string Sid, string Libelle);

internal sealed class GroupStore(CompanyDatabase database)
{
    public IReadOnlyList<NamedItem> GroupsOf(long profileId)
    {
        using var connection = database.Open();
        return connection.Query(null,
            "SELECT g.sid, g.libelle FROM groups g JOIN group_members m ON m.group_id = g.id WHERE m.profile_id = @p ORDER BY g.id",
            r => new NamedItem(r.GetString(0), r.GetString(1)), ("@p", profileId));
    }

    /// <summary>The categories of a group the profile belongs to; null when it does not belong to it (or it does not exist).</summary>
    public IReadOnlyList<NamedItem>? CategoriesOf(string groupSid, long profileId)
    {
        using var connection = database.Open();
        // Membership is tested separately because the category query alone could not tell a
        // stranger from a member of a group without categories: the first gets null, the second an
        // empty list.
        var member = connection.Scalar(null,
            "SELECT 1 FROM groups g JOIN group_members m ON m.group_id = g.id WHERE g.sid = @g AND m.profile_id = @p",
            ("@g", groupSid), ("@p", profileId));
        if (member is null)
        {
            return null;
        }
        return connection.Query(null,
            "SELECT c.sid, c.libelle FROM categories c JOIN group_categories gc ON gc.category_id = c.id JOIN groups g ON g.id = gc.group_id WHERE g.sid = @g ORDER BY c.id",
            r => new NamedItem(r.GetString(0), r.GetString(1)), ("@g", groupSid));
    }
}
