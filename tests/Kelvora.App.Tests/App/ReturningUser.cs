using Kelvora.App;
using Kelvora.Engine.Storage;

namespace Kelvora.App.Tests.App;

/// <summary>Data folders of a user who has seen the tutorial already, so a run on one opens on the main screen.</summary>
internal static class ReturningUser
{
    public static string Data(string folder)
    {
        Directory.CreateDirectory(folder);
        var settings = new SettingsStore(folder);
        settings.SetInt(TutorialContinueButton.ShownKey, Math.Max(1, settings.GetInt(TutorialContinueButton.ShownKey)));
        settings.Save();
        settings.Flush(); // another process reads it next
        return folder;
    }
}
