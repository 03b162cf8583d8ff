/*
 * Forwards static input queries to the input state of the current world, so app code can read
 * touches, mouse, keys and sensors without holding a world itself.
 */
using System.Numerics;
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Input;

/// <summary>The current world's input, for app code.</summary>
public static class Inputs
{
    /// <summary>
    /// Looked up afresh on each access, and the other members all go through it, so a change of
    /// current world shows at the next read; a reference kept from here stays with the state it
    /// came from.
    /// </summary>
    public static InputState State => World.Current.Input;

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);

    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static bool GetMouseButton(MouseButton button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(MouseButton button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(MouseButton button) => State.GetMouseButtonUp(button);

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static string InputString => State.InputString;

    public static Gyroscope Gyro => State.Gyro;
    public static Compass Compass => State.Compass;
    public static LocationService Location => State.Location;
}
