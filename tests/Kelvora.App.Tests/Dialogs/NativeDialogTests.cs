/*
 * Checks how answers to yes/no boxes and message boxes travel back to the callbacks given when
 * they were opened. The sandbox's headless dialogs stand in for the platform: a test opens a box,
 * answers the oldest open one and looks at what the callback received. Answers given on the test's
 * own thread arrive at once, while those from a worker thread wait for a world step. Yes/no
 * listeners are shared between boxes, so each test starts with a new sandbox, which clears them.
 */
using Kelvora.App;
using Kelvora.Engine.Platform;

namespace Kelvora.App.Tests.Dialogs;

public sealed class NativeDialogTests
{
    [Theory]
    [InlineData(DialogAnswer.Yes, true)]
    [InlineData(DialogAnswer.No, false)]
    [InlineData(DialogAnswer.Closed, false)]
    [InlineData(DialogAnswer.Ok, false)]
    public void Only_yes_counts_as_yes(DialogAnswer answer, bool expected)
    {
        using var app = new DialogSandbox();
        var received = new List<bool>();

        NativeDialog.CreateYesNoBox("vr.quitWindow.title", "vr.quitWindow.content", received.Add);
        app.Dialogs.Answer(answer);

        // Comparing the whole list also proves that the callback ran exactly once, even for Closed
        // and Ok, which are not buttons of this box.
        Assert.Equal([expected], received);
    }

    [Fact]
    public void Yes_no_box_shows_the_translated_title_text_and_buttons()
    {
        using var app = new DialogSandbox();

        NativeDialog.CreateYesNoBox("vr.resetWindow.title", "vr.resetWindow.content", _ => { });

        var shown = Assert.Single(app.Dialogs.Open);
        Assert.Equal(("Discard the room", "Yes", "No"), (shown.Title, shown.YesLabel, shown.NoLabel));
        Assert.StartsWith("The room you built will be discarded.", shown.Text);
    }

    [Fact]
    public void With_two_dialogs_open_the_first_answer_reaches_both_callers_and_the_second_reaches_none()
    {
        using var app = new DialogSandbox();
        var first = new List<bool>();
        var second = new List<bool>();
        NativeDialog.CreateYesNoBox("vr.startWindow.title", "vr.startWindow.content", first.Add);
        NativeDialog.CreateYesNoBox("vr.quitWindow.title", "vr.quitWindow.content", second.Add);

        // Answers only the older box, yet both callbacks hear it because the listeners are shared.
        app.Dialogs.Answer(DialogAnswer.Yes);
        Assert.Equal([true], first);
        Assert.Equal([true], second);

        // The second box is still open and takes this No; the lists stay at one entry because the
        // first answer used up both listeners.
        app.Dialogs.Answer(DialogAnswer.No);
        Assert.Equal([true], first);
        Assert.Equal([true], second);
    }

    [Fact]
    public void An_answer_from_another_thread_runs_on_the_main_thread_in_the_next_frame()
    {
        using var app = new DialogSandbox();
        int mainThread = Environment.CurrentManagedThreadId;
        var answers = new List<(bool Yes, int Thread)>();
        var closings = new List<int>();
        NativeDialog.CreateYesNoBox("vr.quitWindow.title", "vr.quitWindow.content", yes => answers.Add((yes, Environment.CurrentManagedThreadId)));
        _ = new NativeMessage("Title", "Text", NativeMessage.DefaultIcon, () => closings.Add(Environment.CurrentManagedThreadId));

        // Answers go to the oldest box first, so Yes meets the yes/no box and Ok the message. The
        // helper joins its thread, so the empty lists below show a deferred callback and not a
        // race.
        app.AnswerFromWorkerThread(DialogAnswer.Yes);
        app.AnswerFromWorkerThread(DialogAnswer.Ok);
        Assert.Empty(answers);
        Assert.Empty(closings);

        // One frame is enough to deliver both answers, and the recorded thread ids show where they
        // ran.
        app.World.Step(1f / 60f);
        Assert.Equal([(true, mainThread)], answers);
        Assert.Equal([mainThread], closings);
    }

    [Fact]
    public void Message_box_returns_at_once_and_runs_its_action_only_when_closed()
    {
        using var app = new DialogSandbox();
        int closed = 0;

        var message = new NativeMessage("Loading error", "Please sign in again.", NativeMessage.ErrorIcon, () => closed++);

        var shown = Assert.Single(app.Dialogs.Open);
        Assert.Equal(("Loading error", "Please sign in again.", false), (shown.Title, shown.Text, shown.IsYesNo));
        Assert.Equal(NativeMessage.ErrorIcon, message.Icon);
        Assert.Equal(0, closed);
        // Closing without pressing Ok still runs the action.
        app.Dialogs.Answer(DialogAnswer.Closed);
        Assert.Equal(1, closed);
    }
}
