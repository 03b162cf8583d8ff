/*
 * Checks that the engine really destroys the models' assets, by holding references to them across
 * their removal. The test signs in to an embedded server, waits for the catalogue, collects the
 * meshes and textures under the models container, then removes the models in one of two ways.
 * Afterwards each collected asset must no longer exist, and the world's asset counts must have
 * dropped by at least as many.
 */
using Kelvora.App;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Startup;

/// <summary>The meshes and textures of the catalogue's models once the models are gone: released, not left for the process's lifetime.</summary>
public sealed class MemoryReleaseTests
{
    [Theory]
    [InlineData("remove all models")]
    [InlineData("logout")]
    public void The_models_meshes_and_textures_are_freed_once_the_models_are_gone(string how)
    {
        var data = StartupSandbox.NewFolder();
        try
        {
            // Seeded with this machine's serial number, the one the app signs in with. Both using
            // locals end with the try block, so app and server are closed before the finally
            // deletes their folders.
            using var server = EmbeddedServer.Start(Path.Combine(data, "server"), DeviceInfo.FromMachine().SerialNumber);
            using var app = new StartupSandbox(server.BaseUrl, folder: Path.Combine(data, "app"));
            app.Open();
            Assert.True(app.StepUntil(() => app.Connection.State == Connection.RoadState.Ready, 60));
            app.World.StepFrames(3);

            var models = SceneObject.Find(AppKelvoraProduct.ModelsContainerName)!;
            // Inactive objects are included because the catalogue's templates are inactive.
            // Distinct counts a mesh shared by several filters once, as the world's count is
            // compared with this number.
            var meshes = models.GetComponentsInChildren<MeshFilter>(includeInactive: true).Select(f => f.SharedMesh).OfType<Mesh>().Distinct().ToList();
            var textures = models.GetComponentsInChildren<Renderer>(includeInactive: true).SelectMany(r => r.SharedMaterials)
                .Select(m => m.MainTexture).OfType<Texture2D>().Distinct().ToList();
            // Assert.All passes on an empty list, so without these two checks a catalogue with no
            // assets would prove nothing.
            Assert.NotEmpty(meshes);
            Assert.NotEmpty(textures);
            var (meshCount, textureCount) = (app.World.Assets.MeshCount, app.World.Assets.TextureCount);

            if (how == "logout")
            {
                Profil.profilClick!();
                app.Screen(LoginScreens.InfosName)!.GetComponent<InfoUI>()!.OnClickLogout();
                app.World.StepFrames(3);
            }
            else
            {
                // No frame is stepped after this call, so the release has to be complete when it
                // returns.
                app.Connection.RemoveAll3dModels();
            }

            Assert.All(meshes, m => Assert.False(EngineObject.Exists(m), m.Name));
            Assert.All(textures, t => Assert.False(EngineObject.Exists(t), t.Name));
            // An upper bound and not an equality, since a logout may free other assets as well.
            Assert.True(app.World.Assets.MeshCount <= meshCount - meshes.Count, $"{app.World.Assets.MeshCount} meshes of {meshCount}");
            Assert.True(app.World.Assets.TextureCount <= textureCount - textures.Count, $"{app.World.Assets.TextureCount} textures of {textureCount}");
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }
}
