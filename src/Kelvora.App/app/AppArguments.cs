/*
 * Turns the command line into an immutable AppArguments record, or into an error text for the
 * user. Parse reads the arguments from left to right, replacing the record with a changed copy at
 * each option, and the local function Value takes the argument after an option when it needs one.
 * Once all are read, it checks the combinations that exclude or require each other. Callers must
 * look at error before using the record, because a record comes back in either case.
 */
using System.Globalization;
using Kelvora.Engine.AR;

namespace Kelvora.App;

/// <summary>The command line of the app.</summary>
public sealed record AppArguments
{
    /// <summary>
    /// Written by hand, apart from the switch in Parse: an option added or changed there must be
    /// changed here too.
    /// </summary>
    public const string Usage = """
        Usage: KelvoraAR [options]
          --headless          run the same frame loop without a window
          --frames N          quit after N frames
          --screenshot PATH   save the window as PNG or JPEG after the last frame
          --data DIR          keep downloads, logs and settings in DIR
          --server URL        use the company server at URL instead of the embedded demo server
          --offline           behave as if the machine had no network
          --device-serial S   present the device serial S instead of this machine's (an unknown one leads to the login screen)
          --ar                simulate an AR session over a virtual room
          --ar-install accept|decline  with --ar: the device first needs the AR software, and the user accepts or declines it
          --ar-room FILE      with --ar: walk through the room of FILE (JSON) instead of the shipped one
          --camera on|off|denied  give the device a camera for the live background without AR (the room of --ar seen
                              through it, or a still picture), none (the default), or one the app may not use
          --report PATH       write a JSON summary of the session, catalogue and screen at exit
          --script FILE       play the input commands of FILE (taps, drags, keys, presses, waits), then stop headless
          --until-idle        with --headless: quit once the start-up has nothing more to do
          --msaa on|off       multisample the window or not (by default: off on a software GL renderer)
          --stats             print the median frame time of the window run at exit
          --verbose           show every diagnostic line on the console (they always go to Logs/diagnostic.log)
          --help              show this text
        """;

    public bool Headless { get; init; }
    /// <summary>
    /// Null when the option is not given; Parse lets through only 1 and above.
    /// </summary>
    public int? Frames { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DataFolder { get; init; }
    public string? ServerUrl { get; init; }
    public bool Offline { get; init; }
    public string? DeviceSerial { get; init; }
    public bool Ar { get; init; }
    /// <summary>With --ar: the AR software must be installed first, and the answer to the install request.</summary>
    public ArInstallAnswer? ArInstall { get; init; }
    public string? ArRoomPath { get; init; }
    /// <summary>
    /// Stays Off without --camera, because Off is the enum's zero value.
    /// </summary>
    public CameraChoice Camera { get; init; }
    public string? ReportPath { get; init; }
    public bool UntilIdle { get; init; }
    /// <summary>Multisampling of the window; null lets the GL renderer decide.</summary>
    public bool? Msaa { get; init; }
    public bool Stats { get; init; }
    public string? ScriptPath { get; init; }
    public bool Verbose { get; init; }
    public bool Help { get; init; }

    /// <summary>Parses the arguments; an unknown option or a missing value gives an error text.</summary>
    public static AppArguments Parse(IReadOnlyList<string> args, out string? error)
    {
        // Null means success. On an error inside the loop, the record returned holds only the
        // options read before it.
        error = null;
        var result = new AppArguments();
        // A repeated option is not an error: the last one wins, so --frames 5 --frames 9 gives 9.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            // Takes the next argument and moves i past it, so the loop does not read it again as
            // an option. It gives null at the end of the list or before another option: in --data
            // --offline, --data gets no value and --offline is left in place. Only a double dash
            // counts as an option here, so a value such as -5 is taken. Call it once per option,
            // as each successful call consumes an argument.
            string? Value()
            {
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }
            switch (arg)
            {
                case "--headless": result = result with { Headless = true }; break;
                case "--offline": result = result with { Offline = true }; break;
                case "--ar": result = result with { Ar = true }; break;
                case "--until-idle": result = result with { UntilIdle = true }; break;
                case "--stats": result = result with { Stats = true }; break;
                case "--msaa":
                    string? msaa = Value();
                    // A missing value is null and fails this pattern too, so absent and wrong
                    // values share one message. The match is case-sensitive: ON is refused.
                    if (msaa is not ("on" or "off"))
                    {
                        error = "--msaa needs on or off.";
                        return result;
                    }
                    result = result with { Msaa = msaa == "on" };
                    break;
                case "--ar-install":
                    string? install = Value();
                    if (install is not ("accept" or "decline"))
                    {
                        error = "--ar-install needs accept or decline.";
                        return result;
                    }
                    result = result with { ArInstall = install == "accept" ? ArInstallAnswer.Accept : ArInstallAnswer.Decline };
                    break;
                case "--camera":
                    string? camera = Value();
                    if (camera is not ("on" or "off" or "denied"))
                    {
                        error = "--camera needs on, off or denied.";
                        return result;
                    }
                    result = result with { Camera = camera == "on" ? CameraChoice.On : camera == "denied" ? CameraChoice.Denied : CameraChoice.Off };
                    break;
                case "--verbose": result = result with { Verbose = true }; break;
                // Does not stop the parsing, so a bad option after --help still gives an error.
                case "--help" or "-h": result = result with { Help = true }; break;
                case "--frames":
                    // NumberStyles.None accepts digits alone: +5, -5 and 1,000 are refused, as are
                    // a missing value and a number too large for an int. Zero parses, and the
                    // second test refuses it.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out int frames) || frames <= 0)
                    {
                        error = "--frames needs a positive whole number.";
                        return result;
                    }
                    result = result with { Frames = frames };
                    break;
                // These options share one check for a missing or blank value. A name added here
                // also needs its own arm in the switch below, or its value would land in ServerUrl
                // through the default arm.
                case "--screenshot" or "--data" or "--server" or "--report" or "--script" or "--device-serial" or "--ar-room":
                    string? value = Value();
                    if (string.IsNullOrWhiteSpace(value))
                    {
                        error = $"{arg} needs a value.";
                        return result;
                    }
                    // The serial loses the spaces around it and the server URL its trailing
                    // slashes; paths are kept exactly as typed.
                    result = arg switch
                    {
                        "--screenshot" => result with { ScreenshotPath = value },
                        "--data" => result with { DataFolder = value },
                        "--report" => result with { ReportPath = value },
                        "--device-serial" => result with { DeviceSerial = value.Trim() },
                        "--script" => result with { ScriptPath = value },
                        "--ar-room" => result with { ArRoomPath = value },
                        _ => result with { ServerUrl = value.TrimEnd('/') },
                    };
                    break;
                // Reached by stray words as well as unknown options, and by the form --frames=10,
                // since a value must be an argument of its own.
                default:
                    error = $"Unknown option '{arg}'.";
                    return result;
            }
        }
        // Checked after the loop so that the order of options does not matter: --headless before
        // or after --screenshot gives the same error. Only the first conflict is reported;
        // --until-idle with --script but without --headless is told about --headless first. Here
        // the record returned is complete even when error is set.
        if (result.ScreenshotPath is not null && result.Headless) error = "--screenshot needs the window; leave out --headless.";
        else if (result.UntilIdle && !result.Headless) error = "--until-idle needs --headless.";
        else if (result.Headless && (result.Stats || result.Msaa is not null)) error = "--stats and --msaa need the window; leave out --headless.";
        else if (!result.Ar && (result.ArInstall is not null || result.ArRoomPath is not null)) error = "--ar-install and --ar-room need --ar.";
        else if (result.UntilIdle && result.ScriptPath is not null) error = "--until-idle and --script: write until-idle in the script.";
        return result;
    }
}

/// <summary>The device's camera in a run: none, the virtual one, or one whose permission is refused.</summary>
public enum CameraChoice
{
    /// <summary>
    /// Must stay first: as the value 0, it is what Camera holds when the option is left out.
    /// </summary>
    Off,
    On,
    Denied,
}
