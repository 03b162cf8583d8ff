using System.Text.Json;

namespace Kelvora.App;

/// <summary>
/// The report's "screenshot": {"preview":bool,"share":bool,"file":"…","gallery":"…"}, whether the preview shows,
/// whether its share button can be pressed, the file of its picture ("" when its save failed or nothing shows)
/// and the last file the gallery wrote.
/// </summary>
public static class ScreenShotReport
{
    public static void Write(Utf8JsonWriter json)
    {
        var shot = ScreenShot.Current;
        json.WriteStartObject("screenshot");
        json.WriteBoolean("preview", shot?.IsVisible ?? false);
        json.WriteBoolean("share", shot?.CanShare ?? false);
        json.WriteString("file", shot is { IsVisible: true } ? shot.PictureFile ?? "" : "");
        json.WriteString("gallery", AppEnvironment.Gallery.LastSavePath);
        json.WriteEndObject();
    }
}
