/*
 * Sends one request through the base class, whose default 200 to 299 rule makes a 404, for
 * example, reach failed.
 */
namespace Kelvora.App;

/// <summary>Authenticated GET: the equipment profile.</summary>
public sealed class WebEquipment : WebRequestComponent
{
    public Action<string>? success;
    public Action<string>? failed;

    protected override string FailureWarning => "Files error : ";

    public void equipment(string url, string token) => Send(url, null, AuthorizedHeaders(token));

    protected override void OnAnswer(string text) => success?.Invoke(text);

    /// <summary>
    /// The base class has already logged the warning by now.
    /// </summary>
    protected override void OnFailure(string message) => failed?.Invoke(message);
}
