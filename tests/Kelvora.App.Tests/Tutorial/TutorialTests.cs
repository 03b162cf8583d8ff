/*
 * Tests the tutorial overlay at two levels: alone, built by Overlay in a small world, and inside
 * full AppRunner starts. How often it has been shown is kept in the data folder, so calling
 * Overlay again within a test stands for a new start of the app. Worlds are disposed before the
 * next one is made, and Dispose flushes the settings before deleting the folder.
 */
using System.Text.Json;
using Kelvora.App;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App.Tests.Tutorial;

/// <summary>The tutorial's pages, dots and button, and its showing at the first start only.</summary>
public sealed class TutorialTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test and each theory case, so every case begins with an
    /// empty folder and no count from another.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("kelvora-tutorial").FullName;

    /// <summary>An overlay with <paramref name="pages"/> pages, started (its first frame run) in a world of its own.</summary>
    private (World World, TutorialContinueButton Tutorial) Overlay(int pages, bool forceLaunch = false)
    {
        // The same folder at each call within a test, which is what carries the count from one
        // overlay to the next.
        AppEnvironment.UseHeadless(Path.Combine(_root, "data"));
        var world = new World();
        var root = SceneObject.Create<RectTransform>(TutorialDimension.TutorialName);
        // Kept inactive while its parts are assembled: the component must find its pages, dots,
        // button and forceLaunch in place when it is activated below.
        root.SetActive(false);
        var pageRoot = SceneObject.Create<RectTransform>(TutorialContinueButton.PagesName, root.Transform);
        for (int i = 0; i < pages; i++) SceneObject.Create<RectTransform>("Page" + (i + 1), pageRoot.Transform);
        var rounds = SceneObject.Create<RectTransform>(TutorialContinueButton.RoundsName, root.Transform);
        ((RectTransform)rounds.Transform).SizeDelta = new System.Numerics.Vector2(10f, 40f);
        // A child that is not a dot, so the test of the dots can tell a rebuilt row from one that
        // was only added to.
        SceneObject.Create<RectTransform>("Leftover", rounds.Transform);
        var button = SceneObject.Create<RectTransform>(TutorialScene.ContinueButtonName, root.Transform).AddComponent<Button>();
        SceneObject.Create<RectTransform>("Label", button.Transform).AddComponent<Text>();
        var tutorial = root.AddComponent<TutorialContinueButton>();
        tutorial.continueButton = button;
        tutorial.forceLaunch = forceLaunch;
        root.SetActive(true);
        world.Step(1f / 60f);
        return (world, tutorial);
    }

    private static string Label(TutorialContinueButton tutorial) => tutorial.continueButton!.GetComponentInChildren<Text>()!.Content;

    /// <summary>
    /// Gives the index of the first active page, or -1 when none is active.
    /// </summary>
    private static int ShownPage(TutorialContinueButton tutorial) => tutorial._pages.FindIndex(p => p.ActiveSelf);

    [Fact]
    public void Three_pages_read_next_next_and_start_and_the_last_press_hides_the_tutorial()
    {
        var (world, tutorial) = Overlay(3);
        using var _ = world;
        var seen = new List<(int Page, string Label, int Lit)>();
        for (int press = 0; press < 3; press++)
        {
            // Recorded before the press, so entry 0 is the state on opening and the third press
            // acts on the last page, index 2.
            seen.Add((ShownPage(tutorial), Label(tutorial), tutorial._rounds.FindIndex(r => r.GetComponent<Image>()!.Color == tutorial.colorSelection)));
            tutorial.continueButton!.Press();
        }
        Assert.Equal([(0, "Next", 0), (1, "Next", 1), (2, "Start!", 2)], seen);
        Assert.False(tutorial.SceneObject.ActiveSelf);

        // Shown again, it starts over at the first page.
        tutorial.SceneObject.SetActive(true);
        Assert.Equal((0, "Next"), (ShownPage(tutorial), Label(tutorial)));
    }

    [Fact]
    public void With_one_page_the_label_stays_next_and_a_press_shows_the_same_page_again()
    {
        // Two presses on a single page: unlike the last page of three, it neither reads "Start!"
        // nor hides the overlay.
        var (world, tutorial) = Overlay(1);
        using var _ = world;
        tutorial.continueButton!.Press();
        tutorial.continueButton.Press();
        Assert.Equal((0, "Next", true), (ShownPage(tutorial), Label(tutorial), tutorial.SceneObject.ActiveSelf));
    }

    [Fact]
    public void The_row_of_dots_is_rebuilt_one_per_page_and_five_span_600_units()
    {
        var (world, tutorial) = Overlay(5);
        using var _ = world;
        var rounds = (RectTransform)tutorial.Transform.Find(TutorialContinueButton.RoundsName)!;
        Assert.Equal(["Round1", "Round2", "Round3", "Round4", "Round5"], rounds.Children.Select(c => c.SceneObject.Name));
        // The width grows from the 10 given in Overlay to 600 while the height of 40 is kept.
        Assert.Equal(new System.Numerics.Vector2(600f, 40f), rounds.SizeDelta);
        Assert.Equal(500f, ((RectTransform)rounds.GetChild(4)).AnchoredPosition.X);
    }

    [Theory]
    [InlineData(false, new[] { true, false, false })]
    [InlineData(true, new[] { true, true, true })]
    public void It_shows_at_the_first_start_only_unless_forced(bool forceLaunch, bool[] shown)
    {
        // Three starts in a row over one data folder. Unforced, the first shows the tutorial and
        // the count it leaves hides it in the next two; forceLaunch shows it despite that count.
        var seen = new List<bool>();
        foreach (var _ in shown)
        {
            var (world, tutorial) = Overlay(3, forceLaunch);
            seen.Add(tutorial.SceneObject.ActiveSelf);
            world.Dispose();
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void After_the_count_is_forgotten_it_shows_again_at_the_next_start()
    {
        var (first, tutorial) = Overlay(3);
        // Forgotten after the first showing was counted; without this call the second overlay
        // would stay hidden, as in the theory above.
        tutorial._resetTutorialShown();
        first.Dispose();
        var (second, again) = Overlay(3);
        using var _ = second;
        Assert.True(again.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_fresh_data_folder_opens_on_the_tutorial_and_the_next_start_on_the_main_screen()
    {
        using var server = EmbeddedServer.Start(Path.Combine(_root, "server"), AppEnvironment.Device.SerialNumber);
        var data = Path.Combine(_root, "app");
        var buttons = new List<List<string?>>();
        // Both runs share the data folder but have their own script and report, so the difference
        // between the reports comes from what the first run stored.
        foreach (var run in new[] { "first", "second" })
        {
            var script = Path.Combine(_root, run + ".txt");
            var report = Path.Combine(_root, run + ".json");
            File.WriteAllText(script, $"until-idle\nreport {report}\n");
            var arguments = AppArguments.Parse(["--headless", "--data", data, "--script", script, "--server", server.BaseUrl], out var problem);
            Assert.Null(problem);
            Assert.Equal(0, new AppRunner(arguments).Run());
            using var json = JsonDocument.Parse(File.ReadAllText(report));
            buttons.Add(json.RootElement.GetProperty("scene").GetProperty("buttons").EnumerateArray().Select(b => b.GetString()).ToList());
        }
        // The tutorial covers the whole screen: its button is the only one a finger reaches.
        Assert.Equal([TutorialScene.ContinueButtonName], buttons[0]);
        // The main screen is recognised by its add-model button being reachable and the tutorial's
        // button being gone.
        Assert.DoesNotContain(TutorialScene.ContinueButtonName, buttons[1]);
        Assert.Contains(ModelsPanelScene.AddModelButtonName, buttons[1]);
    }

    public void Dispose()
    {
        // The tutorial's count is written behind: the folder goes once the write is done.
        Kelvora.Engine.Storage.SettingsStore.FlushAll();
        Directory.Delete(_root, recursive: true);
    }
}
