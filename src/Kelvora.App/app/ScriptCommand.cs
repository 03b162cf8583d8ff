/*
 * Turns the text of an input script into a list of checked commands that ScriptRunner plays.
 * ParseAll splits the text into lines and hands each to Parse, which drops the comment, takes the
 * first word as the command and reads the rest through small local functions that check count,
 * form and range. A fault found there throws a ScriptException with the line's number and text;
 * Fail builds the same exception for a command that fails while it runs.
 */
using System.Globalization;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;

namespace Kelvora.App;

/// <summary>
/// Parse fixes the order of Numbers for each verb and ScriptRunner reads them by index, so a new
/// verb or a changed order has to be made in both.
/// </summary>
public enum ScriptVerb
{
    Wait,
    Sleep,
    UntilIdle,
    Tap,
    Hold,
    Drag,
    Down,
    Move,
    Up,
    Twist,
    Pinch,
    Key,
    Press,
    Walk,
    Look,
    Gyro,
    Screenshot,
    Report,
    Answer,
    Resize,
    Quit,
}

/// <summary>A script line that cannot be read or done; the message names the line.</summary>
public sealed class ScriptException(int line, string text, string reason)
    : Exception($"Script line {line} \"{text}\": {reason}")
{
    public int Line { get; } = line;
}

/// <summary>
/// One line of an input script. Positions are fractions of the window from its top-left corner;
/// <see cref="Numbers"/> holds them and the other numbers in the order written; <see cref="Argument"/> is the
/// rest of the line for a key, an element name or a path.
/// </summary>
public sealed record ScriptCommand(int Line, string Text, ScriptVerb Verb, float[] Numbers, string Argument = "")
{
    /// <summary>Frames of a drag, twist or pinch when the line gives none.</summary>
    public const int DefaultMovementFrames = 20;

    public const string Usage = """
        Script commands, one a line ("#" starts a comment; X and Y are fractions of the window from its top-left):
          wait FRAMES | sleep SECONDS | until-idle | tap X Y | hold X Y SECONDS | drag X1 Y1 X2 Y2 [FRAMES]
          down X Y | move X Y [FRAMES] | up (a finger kept on the screen between lines: reports and pictures see it held)
          twist X Y DEGREES [FRAMES] | pinch X Y FACTOR [FRAMES] | key NAME | press NAME | screenshot PATH
          report PATH | answer yes|no|ok (the open dialog) | resize WIDTH HEIGHT (pixels, as turning a phone) | quit
          gyro YAW PITCH ROLL [FRAMES] (turns the phone by degrees right, up and clockwise)
          with --ar: walk DX DZ [FRAMES] (metres right and forward of the heading) | look YAW PITCH [FRAMES] (degrees right and up)
        """;

    /// <summary>
    /// Other verbs give None, so the property can be read on any command. Parse has already checked
    /// the name.
    /// </summary>
    public KeyCode Key => Verb == ScriptVerb.Key ? Enum.Parse<KeyCode>(Argument, ignoreCase: true) : KeyCode.None;

    /// <summary>The commands of a script text; the first line that cannot be read throws.</summary>
    public static List<ScriptCommand> ParseAll(string text)
    {
        var commands = new List<ScriptCommand>();
        var lines = text.Split('\n');
        // Blank and comment lines yield no command but still count, so the numbers in messages
        // match the script, starting at 1.
        for (int i = 0; i < lines.Length; i++)
            if (Parse(i + 1, lines[i]) is { } command) commands.Add(command);
        return commands;
    }

    /// <summary>One line; null for a blank or comment line.</summary>
    public static ScriptCommand? Parse(int line, string raw)
    {
        int hash = raw.IndexOf('#');
        // A "#" anywhere starts the comment, even within a name or path. Trim also takes off the
        // "\r" of Windows line ends.
        string text = (hash >= 0 ? raw[..hash] : raw).Trim();
        if (text.Length == 0) return null;
        int space = text.IndexOfAny([' ', '\t']);
        string word = space < 0 ? text : text[..space];
        string rest = space < 0 ? "" : text[(space + 1)..].Trim();
        // Repeated spaces give no empty words, so words[0][0] can be read once there is at least
        // one word.
        var words = rest.Split([' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        // Returns the exception instead of throwing it, so callers can write "throw Bad(...)"
        // inside an expression.
        ScriptException Bad(string reason) => new(line, text, reason);

        float Number(int index, string what)
        {
            if (index >= words.Length) throw Bad($"{what} is missing");
            // The invariant culture keeps "0.5" readable on a system with a decimal comma. NaN and
            // infinity are refused here because the range checks below would let NaN through.
            if (!float.TryParse(words[index], NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
                throw Bad($"{what} \"{words[index]}\" is not a number");
            return value;
        }
        float Fraction(int index, string what)
        {
            float value = Number(index, what);
            if (value is < 0f or > 1f) throw Bad($"{what} {words[index]} is not a fraction of the window (0 to 1)");
            return value;
        }
        float Count(int index, string what, int least)
        {
            float value = Number(index, what);
            // The value stays a float but must be whole: "20" and "2e1" pass, "2.5" does not.
            if (value != MathF.Floor(value) || value < least) throw Bad($"{what} must be a whole number of at least {least}");
            return value;
        }
        // The default is stored like a written number: "drag 0 0 1 1" gives 0, 0, 1, 1, 20. The
        // minimum of 1 matters because ScriptRunner divides by this count.
        float OptionalFrames(int index) => index < words.Length ? Count(index, "FRAMES", 1) : DefaultMovementFrames;
        float NotNegative(float value, string what) => value >= 0f ? value : throw Bad($"{what} cannot be negative");
        void Expect(int count)
        {
            if (words.Length > count) throw Bad($"unexpected \"{string.Join(' ', words.Skip(count))}\"");
        }
        ScriptCommand Make(ScriptVerb verb, int count, params float[] numbers)
        {
            // The arguments are read before this check, so "tap 0.5" reports that Y is missing,
            // while "tap 0.5 0.5 1" reports an unexpected "1".
            Expect(count);
            return new ScriptCommand(line, text, verb, numbers);
        }
        // Takes the whole rest of the line, not its first word, so names and paths may contain
        // spaces.
        ScriptCommand Named(ScriptVerb verb, string what) =>
            rest.Length > 0 ? new ScriptCommand(line, text, verb, [], rest) : throw Bad($"{what} is missing");

        // The match is case-sensitive: "Tap" is an unknown command.
        switch (word)
        {
            // Zero is allowed and plays no frame.
            case "wait": return Make(ScriptVerb.Wait, 1, Count(0, "FRAMES", 0));
            case "sleep": return Make(ScriptVerb.Sleep, 1, NotNegative(Number(0, "SECONDS"), "SECONDS"));
            case "until-idle": return Make(ScriptVerb.UntilIdle, 0);
            case "tap": return Make(ScriptVerb.Tap, 2, Fraction(0, "X"), Fraction(1, "Y"));
            case "hold": return Make(ScriptVerb.Hold, 3, Fraction(0, "X"), Fraction(1, "Y"), NotNegative(Number(2, "SECONDS"), "SECONDS"));
            case "drag": return Make(ScriptVerb.Drag, 5, Fraction(0, "X1"), Fraction(1, "Y1"), Fraction(2, "X2"), Fraction(3, "Y2"), OptionalFrames(4));
            case "down": return Make(ScriptVerb.Down, 2, Fraction(0, "X"), Fraction(1, "Y"));
            case "move": return Make(ScriptVerb.Move, 3, Fraction(0, "X"), Fraction(1, "Y"), OptionalFrames(2));
            case "up": return Make(ScriptVerb.Up, 0);
            case "twist": return Make(ScriptVerb.Twist, 4, Fraction(0, "X"), Fraction(1, "Y"), Number(2, "DEGREES"), OptionalFrames(3));
            case "pinch":
                // Read ahead of X and Y so that it can be checked before Make; a bare "pinch"
                // therefore reports FACTOR as missing. ScriptRunner scales the wheel by factor -
                // 1, so 1 leaves it still.
                float factor = Number(2, "FACTOR");
                if (factor <= 0f) throw Bad("FACTOR must be above 0");
                return Make(ScriptVerb.Pinch, 4, Fraction(0, "X"), Fraction(1, "Y"), factor, OptionalFrames(3));
            case "key":
                if (words.Length == 0) throw Bad("NAME is missing");
                Expect(1);
                // Enum.TryParse also accepts numbers, so the first character must be a letter to
                // keep "13" from passing as a key.
                if (!char.IsLetter(words[0][0]) || !Enum.TryParse<KeyCode>(words[0], ignoreCase: true, out var key) || key == KeyCode.None)
                    throw Bad($"no key is named \"{words[0]}\"");
                // Stores the enum's own spelling, whatever case the script used.
                return new ScriptCommand(line, text, ScriptVerb.Key, [], key.ToString());
            case "press": return Named(ScriptVerb.Press, "NAME");
            case "walk": return Make(ScriptVerb.Walk, 3, Number(0, "DX"), Number(1, "DZ"), OptionalFrames(2));
            case "look": return Make(ScriptVerb.Look, 3, Number(0, "YAW"), Number(1, "PITCH"), OptionalFrames(2));
            case "gyro": return Make(ScriptVerb.Gyro, 4, Number(0, "YAW"), Number(1, "PITCH"), Number(2, "ROLL"), OptionalFrames(3));
            case "screenshot": return Named(ScriptVerb.Screenshot, "PATH");
            case "report": return Named(ScriptVerb.Report, "PATH");
            case "resize": return Make(ScriptVerb.Resize, 2, Count(0, "WIDTH", 1), Count(1, "HEIGHT", 1));
            case "answer":
                // Closed is a member of the enum but not an answer a script may give. The letter
                // test refuses numbers, as for keys.
                if (words.Length != 1 || !Enum.TryParse<DialogAnswer>(words[0], ignoreCase: true, out var answer) || answer == DialogAnswer.Closed || !char.IsLetter(words[0][0]))
                    throw Bad("the answer is yes, no or ok");
                // ScriptRunner parses this name case-sensitively, so "YES" has to be stored in the
                // enum's spelling.
                return new ScriptCommand(line, text, ScriptVerb.Answer, [], answer.ToString());
            case "quit": return Make(ScriptVerb.Quit, 0);
            default: throw Bad($"unknown command \"{word}\"");
        }
    }

    /// <summary>
    /// Only builds the exception; the caller throws it, and ScriptRunner then ends the script and
    /// keeps it in Failure.
    /// </summary>
    public ScriptException Fail(string reason) => new(Line, Text, reason);
}
