using System.Numerics;
using Kelvora.Desktop.Input;
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.App;

/// <summary>
/// Plays an input script frame by frame, as a person at the window would: the pointer goes through the
/// same mouse-to-touch mapping as the mouse, so taps, drags, twists and pinches reach the app as touches.
/// Call <see cref="PrepareFrame"/> before each frame; in the window the host reads <see cref="Pointer"/>,
/// headless <see cref="WriteInput"/> writes it.
/// </summary>
public sealed class ScriptRunner : IScriptedInput
{
    /// <summary>App time of one headless script frame: one frame of the app's 90 per second, whatever the real time.</summary>
    public const float FrameSeconds = 1f / 90f;

    /// <summary>App time "until-idle" waits for the start-up road before it gives up.</summary>
    public const float IdleTimeoutSeconds = 180f;

    // App time is a float sum of frame times: a little slack absorbs its rounding.
    private const float TimeTolerance = 1e-4f;

    private readonly IEnumerator<bool> _frames;
    private readonly Action<string>? _screenshot;
    private readonly Action<int, int>? _resize;
    private readonly PointerInput _pointer = new();
    private KeyCode _heldKey;
    private KeyCode _writtenKey;

    // Between "down" and "up" the finger stays on the screen through waits, reports and pictures.
    private bool _fingerDown;

    /// <param name="screenshot">Saves the window at the end of the coming frame; null without a window.</param>
    /// <param name="resize">Gives the window a new size; null without a window, where the screen takes the size itself.</param>
    public ScriptRunner(IReadOnlyList<ScriptCommand> commands, Action<string>? screenshot = null, Action<int, int>? resize = null)
    {
        _frames = Play(commands).GetEnumerator();
        _screenshot = screenshot;
        _resize = resize;
    }

    public MouseFrame Pointer { get; private set; }

    public bool IsKeyHeld(KeyCode key) => key != KeyCode.None && key == _heldKey;

    /// <summary>The script has ended: after its last line, a "quit" or a failure.</summary>
    public bool Finished { get; private set; }

    public bool QuitRequested { get; private set; }

    /// <summary>The line that could not be done, if one stopped the script.</summary>
    public ScriptException? Failure { get; private set; }

    /// <summary>Runs the script up to the input of the next frame; false once it has ended.</summary>
    public bool PrepareFrame()
    {
        if (Finished) return false;
        try
        {
            if (_frames.MoveNext()) return true;
        }
        catch (ScriptException e)
        {
            Failure = e;
        }
        Finished = true;
        Pointer = Pointer with { Left = false, Right = false, Wheel = 0f };
        _heldKey = KeyCode.None;
        return false;
    }

    /// <summary>Without a window: this frame's pointer and keys into the world's input.</summary>
    public void WriteInput(InputState input)
    {
        input.BeginFrame();
        _pointer.Write(input, Pointer);
        input.MouseScrollDelta = new Vector2(0f, Pointer.Wheel);
        if (_writtenKey != KeyCode.None && _writtenKey != _heldKey) input.SetKey(_writtenKey, false);
        if (_heldKey != KeyCode.None) input.SetKey(_heldKey, true);
        _writtenKey = _heldKey;
    }

    /// <summary>One headless frame of exactly <see cref="FrameSeconds"/>; false once the script has ended.</summary>
    public bool StepHeadless(World world)
    {
        if (!PrepareFrame()) return false;
        WriteInput(world.Input);
        var screen = world.Screen;
        screen.Orientation = world.Input.GyroStandIn.Orientation(ScreenInfo.OrientationOf(screen.Width, screen.Height));
        world.Step(FrameSeconds);
        return true;
    }

    // ---------- commands ----------

    private IEnumerable<bool> Play(IReadOnlyList<ScriptCommand> commands)
    {
        foreach (var command in commands)
        {
            foreach (var frame in Run(command)) yield return frame;
            if (QuitRequested) yield break;
        }
    }

    /// <summary>The frames of one command; each yield is one frame with the input set.</summary>
    private IEnumerable<bool> Run(ScriptCommand command)
    {
        var n = command.Numbers;
        // Any other gesture lifts a finger left down first.
        if (command.Verb is ScriptVerb.Tap or ScriptVerb.Hold or ScriptVerb.Drag or ScriptVerb.Twist or ScriptVerb.Pinch or ScriptVerb.Press)
            _fingerDown = false;
        switch (command.Verb)
        {
            case ScriptVerb.Wait:
                for (int i = 0; i < (int)n[0]; i++) yield return Still();
                break;
            case ScriptVerb.Sleep:
                float start = Time.AppTime;
                while (Time.AppTime - start < n[0] - TimeTolerance) yield return Still();
                break;
            case ScriptVerb.UntilIdle:
                var road = new StartupRoadWatch();
                float since = Time.AppTime;
                while (!road.HasEnded())
                {
                    if (Time.AppTime - since > IdleTimeoutSeconds) throw command.Fail($"the start-up did not end within {IdleTimeoutSeconds} s");
                    yield return Still();
                }
                break;
            case ScriptVerb.Tap:
                foreach (var frame in Tap(At(n[0], n[1]))) yield return frame;
                break;
            case ScriptVerb.Hold:
                var held = At(n[0], n[1]);
                yield return Mouse(held);
                yield return Mouse(held, left: true);
                float down = Time.AppTime;
                while (Time.AppTime - down < n[2] - TimeTolerance) yield return Mouse(held, left: true);
                yield return Mouse(held);
                break;
            case ScriptVerb.Drag:
                var (from, to) = (At(n[0], n[1]), At(n[2], n[3]));
                yield return Mouse(from);
                yield return Mouse(from, left: true);
                for (int i = 1; i <= (int)n[4]; i++) yield return Mouse(Vector2.Lerp(from, to, i / n[4]), left: true);
                yield return Mouse(to);
                break;
            case ScriptVerb.Down:
                var put = At(n[0], n[1]);
                _fingerDown = false;
                if (Pointer.Position != put || Pointer.Left) yield return Mouse(put);
                _fingerDown = true;
                yield return Mouse(put, left: true);
                break;
            case ScriptVerb.Move:
                if (!_fingerDown) throw command.Fail("no finger is down (\"down X Y\" first)");
                var (moveFrom, moveTo) = (Pointer.Position, At(n[0], n[1]));
                for (int i = 1; i <= (int)n[2]; i++) yield return Mouse(Vector2.Lerp(moveFrom, moveTo, i / n[2]), left: true);
                break;
            case ScriptVerb.Up:
                _fingerDown = false;
                yield return Still();
                break;
            case ScriptVerb.Twist:
                // A right-button drag turns two fingers about the press point by the horizontal distance.
                var centre = At(n[0], n[1]);
                float pixels = n[2] / MouseTouchMapper.TwistDegreesPerPixel;
                yield return Mouse(centre);
                yield return Mouse(centre, right: true);
                for (int i = 1; i <= (int)n[3]; i++) yield return Mouse(centre + new Vector2(pixels * i / n[3], 0f), right: true);
                yield return Mouse(centre + new Vector2(pixels, 0f));
                break;
            case ScriptVerb.Pinch:
                // The wheel spreads or closes two fingers about the pointer; they lift a few still frames later.
                var middle = At(n[0], n[1]);
                float notches = (n[2] - 1f) * MouseTouchMapper.PairSpread / MouseTouchMapper.PinchPixelsPerNotch;
                yield return Mouse(middle);
                for (int i = 0; i < (int)n[3]; i++) yield return Mouse(middle, wheel: notches / n[3]);
                for (int i = 0; i <= MouseTouchMapper.PinchIdleFrames; i++) yield return Mouse(middle);
                break;
            case ScriptVerb.Key:
                _heldKey = command.Key;
                yield return Still();
                _heldKey = KeyCode.None;
                yield return Still();
                break;
            case ScriptVerb.Press:
                foreach (var frame in Tap(CentreOf(command))) yield return frame;
                break;
            case ScriptVerb.Walk or ScriptVerb.Look:
                // The simulated AR device moves by an equal share each frame.
                if (ArDeviceControls.Current is not { } device) throw command.Fail("no AR device to move (start the app with --ar)");
                for (int i = 0; i < (int)n[2]; i++)
                {
                    if (command.Verb == ScriptVerb.Walk) device.Walk(n[0] / n[2], n[1] / n[2]);
                    else device.Look(n[0] / n[2], n[1] / n[2]);
                    yield return Still();
                }
                break;
            case ScriptVerb.Gyro:
                // The stand-in phone turns by an equal share each frame.
                var phone = World.Current.Input.GyroStandIn;
                for (int i = 0; i < (int)n[3]; i++)
                {
                    phone.Turn(n[0] / n[3], n[1] / n[3], n[2] / n[3]);
                    yield return Still();
                }
                break;
            case ScriptVerb.Screenshot:
                if (_screenshot is null)
                {
                    Log.Warning($"Script line {command.Line}: no window, so no screenshot for {command.Argument}");
                    break;
                }
                _screenshot(command.Argument);
                yield return Still();
                break;
            case ScriptVerb.Report:
                WriteReport(command);
                break;
            case ScriptVerb.Resize:
                int width = (int)n[0], height = (int)n[1];
                if (_resize is not null) _resize(width, height);
                else
                {
                    var screen = World.Current.Screen;
                    (screen.Width, screen.Height) = (width, height);
                    screen.Orientation = ScreenInfo.OrientationOf(width, height);
                }
                yield return Still();
                break;
            case ScriptVerb.Answer:
                if (!AppEnvironment.Dialogs.Answer(Enum.Parse<DialogAnswer>(command.Argument))) throw command.Fail("no dialog is open");
                // The answer reaches the app on the main thread, in the next frame.
                yield return Still();
                break;
            case ScriptVerb.Quit:
                QuitRequested = true;
                break;
        }
    }

    private IEnumerable<bool> Tap(Vector2 at)
    {
        // A pointer already there presses at once: two taps on one spot are as close as a person's double tap at any frame rate.
        if (Pointer.Position != at || Pointer.Left) yield return Mouse(at);
        yield return Mouse(at, left: true);
        yield return Mouse(at);
    }

    private bool Mouse(Vector2 at, bool left = false, bool right = false, float wheel = 0f)
    {
        Pointer = new MouseFrame(at, left, right, wheel);
        return true;
    }

    private bool Still() => Mouse(Pointer.Position, left: _fingerDown);

    /// <summary>A fraction of the window from its top-left corner, in screen pixels from the bottom-left.</summary>
    private static Vector2 At(float x, float y)
    {
        var screen = World.Current.Screen;
        return new Vector2(x * screen.Width, (1f - y) * screen.Height);
    }

    /// <summary>The centre of the first element with the command's name that a tap reaches.</summary>
    private static Vector2 CentreOf(ScriptCommand command)
    {
        var name = command.Argument;
        var candidates = ScreenElements.Named(name).Where(o => o.Transform is RectTransform).ToList();
        if (candidates.Count == 0) throw command.Fail($"no active element is named \"{name}\"");
        var reach = ScreenElements.Reach.OffScreen;
        foreach (var element in candidates)
        {
            var r = ScreenElements.ReachOf(element, out var centre);
            if (r == ScreenElements.Reach.Reachable) return centre;
            if (element == candidates[0]) reach = r;
        }
        throw command.Fail(reach == ScreenElements.Reach.OffScreen
            ? $"\"{name}\" is off the screen (in a closed panel or moved out)"
            : $"\"{name}\" is hidden behind another element or clipped out");
    }

    private static void WriteReport(ScriptCommand command)
    {
        try
        {
            AppReport.Write(command.Argument);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            throw command.Fail($"the report could not be written: {e.Message}");
        }
    }
}
