namespace Kelvora.Engine.Input;

/// <summary>What the user does this frame, written by the backend or a test before the frame runs.</summary>
public sealed class InputState
{
}
