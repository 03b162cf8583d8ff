/*
 * Pins down the script language by giving text to ScriptCommand.Parse, one line at a time, and to
 * ParseAll for a whole script. A good line is compared by verb, numbers, argument and line number,
 * a blank or comment line must give null, and a bad one must throw a ScriptException that quotes
 * the line and gives the reason. Nothing is run here: what can only fail while a script plays is
 * left to the runner's tests.
 */
using System.Globalization;
using Kelvora.App;

namespace Kelvora.App.Tests.App;

public class ScriptCommandTests
{
    /// <summary>
    /// Expected numbers include the defaults the parser fills in: "move 0.3 0.4" must give "0.3 0.4
    /// 20", a count of 20 frames, while "move 0.3 0.4 5" keeps its own 5. Names and paths keep
    /// their inner spaces, as the two in "Add model  button", and key names come back in the
    /// spelling of the key: "g" as "G".
    /// </summary>
    [Theory]
    [InlineData("wait 12", ScriptVerb.Wait, "12", "")]
    [InlineData("  sleep 0.25   # a comment", ScriptVerb.Sleep, "0.25", "")]
    [InlineData("until-idle", ScriptVerb.UntilIdle, "", "")]
    [InlineData("tap 0.5 1", ScriptVerb.Tap, "0.5 1", "")]
    [InlineData("hold 0 0.2 0.6", ScriptVerb.Hold, "0 0.2 0.6", "")]
    [InlineData("drag 0.1 0.2 0.3 0.4", ScriptVerb.Drag, "0.1 0.2 0.3 0.4 20", "")]
    [InlineData("drag 0.1 0.2 0.3 0.4 5", ScriptVerb.Drag, "0.1 0.2 0.3 0.4 5", "")]
    [InlineData("down 0.1 0.2", ScriptVerb.Down, "0.1 0.2", "")]
    [InlineData("move 0.3 0.4", ScriptVerb.Move, "0.3 0.4 20", "")]
    [InlineData("move 0.3 0.4 5", ScriptVerb.Move, "0.3 0.4 5", "")]
    [InlineData("up", ScriptVerb.Up, "", "")]
    [InlineData("twist 0.5 0.5 -45", ScriptVerb.Twist, "0.5 0.5 -45 20", "")]
    [InlineData("pinch 0.5 0.5 1.5 8", ScriptVerb.Pinch, "0.5 0.5 1.5 8", "")]
    [InlineData("key g", ScriptVerb.Key, "", "G")]
    [InlineData("key escape", ScriptVerb.Key, "", "Escape")]
    [InlineData("press Add model  button", ScriptVerb.Press, "", "Add model  button")]
    [InlineData("press UserIcon/Canvas/Button", ScriptVerb.Press, "", "UserIcon/Canvas/Button")]
    [InlineData("screenshot /tmp/a b.png", ScriptVerb.Screenshot, "", "/tmp/a b.png")]
    [InlineData("report out/report.json", ScriptVerb.Report, "", "out/report.json")]
    [InlineData("quit", ScriptVerb.Quit, "", "")]
    [InlineData("walk 0.5 -2", ScriptVerb.Walk, "0.5 -2 20", "")]
    [InlineData("look -90 -30 45", ScriptVerb.Look, "-90 -30 45", "")]
    [InlineData("gyro -15.5 10 0", ScriptVerb.Gyro, "-15.5 10 0 20", "")]
    [InlineData("gyro 90 0 5 3", ScriptVerb.Gyro, "90 0 5 3", "")]
    public void Lines_are_read_with_their_numbers_and_argument(string line, ScriptVerb verb, string numbers, string argument)
    {
        var command = ScriptCommand.Parse(7, line)!;
        Assert.Equal(verb, command.Verb);
        // Formatted with the invariant culture, so 0.25 does not turn into "0,25" on some
        // machines. Joining the numbers also checks their count and order.
        Assert.Equal(numbers, string.Join(' ', command.Numbers.Select(n => n.ToString(CultureInfo.InvariantCulture))));
        Assert.Equal(argument, command.Argument);
        Assert.Equal(7, command.Line);
    }

    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("# tap 0.5 0.5")]
    public void Blank_and_comment_lines_are_no_commands(string line) => Assert.Null(ScriptCommand.Parse(1, line));

    /// <summary>
    /// The rows mark the edges of each range: a fraction may be 1, as in "tap 0.5 1" above, but not
    /// 1.5, and a gesture needs at least 1 frame. Words left over are refused, not ignored, so "up
    /// 0.5" fails. A key must be given by name: "5" is no key, though an enum parse alone would
    /// read it as a value.
    /// </summary>
    [Theory]
    [InlineData("tap 1.5 0.5", "X 1.5 is not a fraction")]
    [InlineData("tap 0.5", "Y is missing")]
    [InlineData("tap 0,5 0.5", "X \"0,5\" is not a number")]
    [InlineData("wait -1", "FRAMES must be a whole number")]
    [InlineData("wait 2.5", "FRAMES must be a whole number")]
    [InlineData("sleep -2", "SECONDS cannot be negative")]
    [InlineData("drag 0 0 1 1 0", "FRAMES must be a whole number of at least 1")]
    [InlineData("pinch 0.5 0.5 0", "FACTOR must be above 0")]
    [InlineData("key Nope", "no key is named \"Nope\"")]
    [InlineData("gyro 10 5", "ROLL is missing")]
    [InlineData("key 5", "no key is named \"5\"")]
    [InlineData("press", "NAME is missing")]
    [InlineData("report", "PATH is missing")]
    [InlineData("quit now", "unexpected \"now\"")]
    [InlineData("down 0.5", "Y is missing")]
    [InlineData("up 0.5", "unexpected \"0.5\"")]
    [InlineData("tap 0.5 0.5 0.5", "unexpected \"0.5\"")]
    [InlineData("jump 1", "unknown command \"jump\"")]
    [InlineData("walk 1", "DZ is missing")]
    [InlineData("look 10 0 0", "FRAMES must be a whole number of at least 1")]
    public void Bad_lines_are_refused_with_the_reason(string line, string reason)
    {
        var e = Assert.Throws<ScriptException>(() => ScriptCommand.Parse(3, line));
        Assert.Contains(reason, e.Message);
        Assert.StartsWith($"Script line 3 \"{line.Trim()}\":", e.Message);
    }

    [Fact]
    public void A_script_is_refused_at_its_first_bad_line_by_number()
    {
        var e = Assert.Throws<ScriptException>(() => ScriptCommand.ParseAll("# warm up\n\nwait 3\r\ntap 2 0\nkey Nope\n"));
        Assert.Equal(4, e.Line);
        Assert.Contains("\"tap 2 0\"", e.Message);
    }
}
