/*
 * Starts AppKelvoraProduct by hand in a world that already holds a models container, and checks
 * that it registers itself and shows the loading screen but creates no connection. The same
 * controller then receives focus changes, with a recording IRuntimePermissions in place, to show
 * the order in which permissions are checked and requested.
 */
using Kelvora.App;
using Kelvora.Engine.Scene;

namespace Kelvora.App.Tests.Startup;

public sealed class ControllerTests
{
    /// <summary>
    /// Both lists keep call order and duplicates, so the test can compare whole sequences. Only the
    /// names passed to the constructor count as granted.
    /// </summary>
    private sealed class RecordingPermissions(params string[] granted) : IRuntimePermissions
    {
        public List<string> Checked { get; } = [];
        public List<string> Requested { get; } = [];

        public bool HasUserAuthorizedPermission(string permission)
        {
            Checked.Add(permission);
            return granted.Contains(permission);
        }

        public void RequestUserPermission(string permission) => Requested.Add(permission);
    }

    [Fact]
    public void With_a_models_container_already_there_the_start_up_stops_before_the_flow_and_permissions_follow_the_focus()
    {
        var folder = StartupSandbox.NewFolder();
        AppEnvironment.UseHeadless(folder);
        AppKelvoraProduct.instance = null;
        try
        {
            using var world = new World();
            new SceneObject(AppKelvoraProduct.ModelsContainerName);
            new SceneObject(AppKelvoraProduct.BundlePlaceholderName);
            var loading = StartupScene.BuildLoadingScreen();
            var obj = new SceneObject("Controller");
            obj.AddComponent<SupportChecker>();
            // The object is inactive while the controller is added, so the loading screen is
            // assigned before SetActive(true) lets the start-up run.
            obj.SetActive(false);
            var controller = obj.AddComponent<AppKelvoraProduct>();
            controller.startupLoadingScreen = loading;
            obj.SetActive(true);

            Assert.Same(controller, AppKelvoraProduct.instance);
            Assert.Null(controller.connection);
            // The container made above must remain the only one, while the bundle placeholder must
            // be gone.
            Assert.Single(world.AllObjectsDepthFirst(), o => o.Name == AppKelvoraProduct.ModelsContainerName);
            Assert.Null(SceneObject.Find(AppKelvoraProduct.BundlePlaceholderName));
            Assert.True(loading.ActiveSelf);
            Assert.Equal(90, Time.TargetFrameRate);
            Assert.False(SupportChecker.SupportInitialized); // the device answers a moment later
            world.StepSeconds(0.5f);
            Assert.True(SupportChecker.SupportInitialized);
            Assert.False(SupportChecker.DeviceSupportAr);

            var permissions = new RecordingPermissions(AppKelvoraProduct.ReadStoragePermission);
            controller.permissions = permissions;
            // Focus is lost first, so that each pass of the loop is a real change from unfocused
            // to focused.
            world.Focus(false);
            for (int i = 0; i < 5; i++)
            {
                world.Focus(true);
                world.Focus(false);
            }

            string[] order = [AppKelvoraProduct.CameraPermission, AppKelvoraProduct.ReadStoragePermission, AppKelvoraProduct.WriteStoragePermission, AppKelvoraProduct.FineLocationPermission];
            // Five focus gains give five checks: camera, read, write, location, and location again
            // once the list has run out. Read storage is granted, so it is checked but not
            // requested, which leaves four requests.
            Assert.Equal([.. order, AppKelvoraProduct.FineLocationPermission], permissions.Checked);
            Assert.Equal([order[0], order[2], order[3], order[3]], permissions.Requested);
        }
        finally
        {
            // The instance is static and would otherwise point into a disposed world.
            AppKelvoraProduct.instance = null;
            StartupSandbox.DeleteFolder(folder);
        }
    }
}
