/*
 * Checks that toasts appear only while the static debug flag is on, and that a toast service that
 * throws leads to a logged warning instead of an exception. The sandbox turns the flag off at both
 * ends, so a test sets it after opening one.
 */
using Kelvora.App;
using Kelvora.Engine.Platform;
using PlatformLog = Kelvora.Engine.Platform.Log;

namespace Kelvora.App.Tests.Dialogs;

public sealed class NativeToastTests
{
    private sealed class BrokenToasts : IToasts
    {
        public void Show(string text, int durationMilliseconds) => throw new InvalidOperationException("no toast service");
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void A_toast_shows_only_in_debug_mode(bool debug, int expectedCount)
    {
        using var app = new DialogSandbox();
        SettingsToolbarPanel.DEBUG = debug;

        _ = new NativeToast("Model Sofa was not loaded correctly", NativeToast.DefaultDuration);

        Assert.Equal(expectedCount, app.Toasts.Shown.Count);
        if (debug) Assert.Equal(("Model Sofa was not loaded correctly", 2500), app.Toasts.Shown[0]);
    }

    [Fact]
    public void A_failing_toast_service_only_writes_a_warning()
    {
        using var app = new DialogSandbox();
        SettingsToolbarPanel.DEBUG = true;
        // Must follow the sandbox, which installs the headless services; app.Toasts can't be read
        // afterwards, as its cast expects HeadlessToasts.
        AppEnvironment.Toasts = new BrokenToasts();
        using var log = PlatformLog.Capture();

        _ = new NativeToast("hello", 2500);

        var line = Assert.Single(log.Lines);
        Assert.Equal(LogLevel.Warning, line.Level);
        Assert.Contains("no toast service", line.Text);
        // The failure must not fall back to a dialog either.
        Assert.Empty(app.Dialogs.Shown);
    }
}
