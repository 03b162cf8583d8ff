namespace Kelvora.Engine.Platform;

/// <summary>Toasts without a window: recorded for tests.</summary>
public sealed class HeadlessToasts : IToasts
{
    public List<(string Text, int DurationMilliseconds)> Shown { get; } = [];

    public void Show(string text, int durationMilliseconds) => Shown.Add((text, durationMilliseconds));
}
