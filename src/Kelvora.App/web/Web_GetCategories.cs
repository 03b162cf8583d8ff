using System.Collections;
using System.Text.Json;
using System.Text.RegularExpressions;
using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>
/// The categories the signed-in profile may see: its groups, then each group's categories one after
/// another, in group order. A name granted by several groups is collected several times. When any of these
/// requests fails, or answers with no list at all, the callback gets null: the list would be incomplete, and
/// an incomplete list must never replace the one in force (an empty one would let every category through).
/// </summary>
public sealed partial class Web_GetCategories : Web_RequestWrapper<List<string>?>
{
    private const string _noResults = "\"results\":null";

    /// <summary>The names collected by the latest request; a new request starts a new list.</summary>
    public static List<string> profilCategoriesName = [];

    private bool _failed;

    public Web_GetCategories(Action<List<string>?>? callback) : base(callback)
    {
        SendRequest();
    }

    public override void SendRequest()
    {
        profilCategoriesName = [];
        var web = WebRequestManager.Get<WebApiRequest>();
        web.success = OnRequestSuccess;
        web.failed = OnRequestFailed;
        var groups = WebApi.profilType switch
        {
            WebApi.PROFILTYPE.USER => WebUrl.urlUserGroups,
            WebApi.PROFILTYPE.CODE => WebUrl.urlCodeGroups,
            _ => WebUrl.urlEquipmentGroups,
        };
        web.webRequest(WebUrl.WithId(groups, WebPlayerPref.getSessionID()), token);
    }

    public override void OnRequestSuccess(string text) => WebRequestManager.InstanceStartTask(_collectCategories(text));

    public override void OnRequestFailed(string message)
    {
        Log.Error("failed " + message);
        callback?.Invoke(null);
    }

    public void _categoriesSuccess(string text)
    {
        if (!IsList(text))
        {
            _categoriesFailed(NotAList);
            return;
        }
        foreach (var category in _jsonToEntityItem(text))
        {
            profilCategoriesName.Add(category.libelle);
        }
    }

    public void _categoriesFailed(string message)
    {
        Log.Error("failed " + message);
        _failed = true;
    }

    /// <summary>Whether the answer holds a list of records: "\"results\":null", or a "[" closed by a "]".</summary>
    public static bool IsList(string json)
    {
        if (json.Contains(_noResults, StringComparison.Ordinal)) return true;
        var open = json.IndexOf('[', StringComparison.Ordinal);
        return open >= 0 && json.IndexOf(']', open) > open;
    }

    private const string NotAList = "the answer holds no list";

    /// <summary>
    /// The records of a groups or categories answer. Not a JSON parser, on purpose, as the server writes
    /// these answers for it: "\"results\":null" means none; otherwise every one-line "{...}" (shortest, not
    /// crossing a line break) between the first "[" and the first "]" is one record. A record cut short by
    /// a "}" inside a text keeps that text up to the "}". An answer without a list gives no records.
    /// </summary>
    public static List<EntityItem> _jsonToEntityItem(string json)
    {
        var items = new List<EntityItem>();
        if (json.Contains(_noResults, StringComparison.Ordinal)) return items;
        var open = json.IndexOf('[', StringComparison.Ordinal);
        var close = json.IndexOf(']', StringComparison.Ordinal);
        if (open < 0 || close <= open) return items;

        foreach (Match match in RecordPattern().Matches(json[(open + 1)..close]))
        {
            if (ReadRecord(match.Value) is { } item) items.Add(item);
        }
        return items;
    }

    private IEnumerator _collectCategories(string groupsAnswer)
    {
        if (!IsList(groupsAnswer))
        {
            OnRequestFailed(NotAList);
            yield break;
        }
        foreach (var group in _jsonToEntityItem(groupsAnswer))
        {
            var web = WebRequestManager.Get<WebApiRequest>();
            web.success = _categoriesSuccess;
            web.failed = _categoriesFailed;
            yield return web.webRequest(WebUrl.WithId(WebUrl.urlCategories, group.sid), WebApi.Token);
            if (_failed) break;
        }
        if (_failed)
        {
            callback?.Invoke(null);
            yield break;
        }
        Log.Info("Authorized categories :" + string.Join(",", profilCategoriesName));
        callback?.Invoke(profilCategoriesName);
    }

    private static EntityItem? ReadRecord(string text)
    {
        try
        {
            return JsonRecords.FromJson<EntityItem>(text);
        }
        catch (JsonException)
        {
            // A "}" inside a text ended the match in the middle of that text: close the text there.
        }
        try
        {
            return JsonRecords.FromJson<EntityItem>(text[..^1] + "\"}");
        }
        catch (JsonException)
        {
            Log.Warning("A group or category record could not be read.");
            return null;
        }
    }

    [GeneratedRegex("({.*?})")]
    private static partial Regex RecordPattern();
}
