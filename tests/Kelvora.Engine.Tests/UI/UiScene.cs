/*
 * Gives UI tests a small running world: a canvas, an event system, helpers that build rectangles,
 * and helpers that imitate mouse, touch and keyboard. Every input helper goes through Frame, which
 * opens an input frame, lets the caller write the input and then steps the world, so one gesture
 * takes several frames. The Near overloads compare results within a tolerance. The scene owns its
 * world, so tests dispose it when they finish.
 */
using System.Numerics;
using Kelvora.Engine.Input;
using Kelvora.Engine.Rendering;
using Kelvora.Engine.Scene;
using Kelvora.Engine.UI;

namespace Kelvora.Engine.Tests.UI;

/// <summary>A world with an overlay canvas of the screen's size, an event system, and input written frame by frame.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 800, int height = 600)
    {
        // The world comes first because the objects below are created without being handed one,
        // yet World.Step drives them.
        World = new World();
        World.Screen.Width = width;
        World.Screen.Height = height;
        Canvas = SceneObject.Create<RectTransform>("Canvas").AddComponent<Canvas>();
        Root = Canvas.RectTransform!;
        Events = new SceneObject("EventSystem").AddComponent<EventSystem>();
        // Lays the canvas out once straight away, so that a test can read correct rectangles
        // without running a frame.
        Canvas.Refresh();
    }

    public World World { get; }
    public Canvas Canvas { get; }
    public RectTransform Root { get; }
    public EventSystem Events { get; }
    public InputState Input => World.Input;

    /// <summary>A rectangle of a fixed size, its centre <paramref name="center"/> pixels from the parent's bottom-left corner.</summary>
    public static RectTransform Box(string name, Transform parent, float x, float y, float width, float height)
    {
        var rect = (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;
        // With both anchors on one point the size delta is the size itself. A call with (20, 20,
        // 32, 32) covers 4 to 36 on both axes, as long as the pivot stays at the centre.
        rect.AnchorMin = rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = new Vector2(x, y);
        rect.SizeDelta = new Vector2(width, height);
        return rect;
    }

    /// <summary>A rectangle filling its parent.</summary>
    public static RectTransform Fill(string name, Transform parent)
    {
        var rect = (RectTransform)SceneObject.Create<RectTransform>(name, parent).Transform;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    public Image Image(string name, Transform parent, float x, float y, float width, float height) =>
        Box(name, parent, x, y, width, height).SceneObject.AddComponent<Image>();

    public Button Button(string name, Transform parent, float x, float y, float width, float height)
    {
        // The button goes on the image's own object, so the two share one rectangle.
        var image = Image(name, parent, x, y, width, height);
        return image.SceneObject.AddComponent<Button>();
    }

    public void Frame(Action<InputState>? write = null)
    {
        // The order matters: the input frame is opened before new input is written, and the world
        // steps last so that it sees this input in the same frame.
        Input.BeginFrame();
        write?.Invoke(Input);
        // A fixed step keeps timing the same on each run, however slow the machine is. Four frames
        // make up 4/60 of a second.
        World.Step(1f / 60f);
    }

    public void MouseMove(Vector2 at) => Frame(i => i.MousePosition = at);

    public void MouseDown(Vector2 at) => Frame(i =>
    {
        i.MousePosition = at;
        i.SetMouseButton(MouseButton.Left, true);
    });

    public void MouseUp(Vector2 at) => Frame(i =>
    {
        i.MousePosition = at;
        i.SetMouseButton(MouseButton.Left, false);
    });

    /// <summary>Press, hold for a frame, release: the way a real click arrives.</summary>
    public void Click(Vector2 at)
    {
        MouseMove(at);
        MouseDown(at);
        // Moving to the same point writes only the position, so the button stays down for this
        // frame.
        MouseMove(at);
        MouseUp(at);
    }

    /// <summary>
    /// Each call replaces the touch list with a single finger. The delta is not worked out from the
    /// previous call, so a caller that simulates movement has to pass it.
    /// </summary>
    public void Touch(Vector2 at, TouchPhase phase, Vector2 delta = default, int finger = 0) =>
        Frame(i => i.SetTouches([new Touch(finger, at, delta, phase)]));

    /// <summary>A left-button drag in steps, one frame each, ending with the release.</summary>
    public void MouseDrag(Vector2 from, Vector2 to, int steps = 4)
    {
        MouseMove(from);
        MouseDown(from);
        for (int s = 1; s <= steps; s++)
        {
            // The cast avoids integer division, which would give 0 until the last step. From x = 0
            // to 100 in 4 steps the pointer visits 25, 50, 75 and 100, so it is already at the end
            // point when the button is released.
            var at = Vector2.Lerp(from, to, s / (float)steps);
            Frame(i =>
            {
                i.MousePosition = at;
                i.SetMouseButton(MouseButton.Left, true);
            });
        }
        MouseUp(to);
    }

    public void Type(string text, params KeyCode[] keys)
    {
        // Text and key presses arrive in the same frame, and the keys are released in a second
        // one. A key passed here is therefore held for exactly one step.
        Frame(i =>
        {
            i.AddTypedText(text);
            foreach (var key in keys) i.SetKey(key, true);
        });
        Frame(i =>
        {
            foreach (var key in keys) i.SetKey(key, false);
        });
    }

    public void Press(params KeyCode[] keys) => Type("", keys);

    /// <summary>
    /// The comparison is strict, and it is false for NaN, so a NaN result fails instead of passing
    /// unnoticed. This holds for the overloads below as well.
    /// </summary>
    public static void Near(float expected, float actual, float tolerance = 1e-3f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector2.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Each field has to be within the tolerance by itself, unlike the vector overloads, which
    /// limit the combined distance.
    /// </summary>
    public static void Near(Rect expected, Rect actual, float tolerance = 1e-3f) =>
        Assert.True(
            MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");

    public void Dispose() => World.Dispose();
}
