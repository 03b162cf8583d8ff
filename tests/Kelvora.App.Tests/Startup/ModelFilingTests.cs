using Kelvora.App;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Startup;

/// <summary>
/// A model that loads no archive must still report back, counted as failed: the synchronisation waits for
/// every entry, and one that never reports keeps the loading screen on until the hang escape resets the session.
/// </summary>
public sealed class ModelFilingTests
{
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    public void A_model_without_category_folder_or_archive_is_counted_failed_and_still_done(bool withCategory, bool withFolder, bool withArchive)
    {
        var folder = StartupSandbox.NewFolder();
        AppEnvironment.UseHeadless(folder);
        WebApi.ResetSynchroState();
        try
        {
            using var world = new World();
            var models = new SceneObject(AppKelvoraProduct.ModelsContainerName);
            var item = new WebApi.SynchroFile { name = "Chaise", uuid = "u1", categories = withCategory ? ["Salon", "Chambre"] : [] };
            if (withFolder) Directory.CreateDirectory(WebApi.RootPathDownload + "u1/textures");
            if (withArchive) File.WriteAllText(WebApi.RootPathDownload + "u1/chaise.asset", "");
            var done = new List<(string Path, string File)>();

            new Connection()._fillToolbar(item, (path, file) => done.Add((path, file)));

            Assert.Equal([(WebApi.RootPathDownload + "u1", "Error")], done);
            Assert.Equal(1, WebApi.ModelsBugCount);
            Assert.Equal(withCategory ? ["Salon", "Chambre"] : [], models.Transform.Children.Select(c => c.SceneObject.Name));
        }
        finally
        {
            WebApi.ResetSynchroState();
            StartupSandbox.DeleteFolder(folder);
        }
    }
}
