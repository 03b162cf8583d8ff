/*
 * Takes a text and how long to show it, in milliseconds.
 */
namespace Kelvora.Engine.Platform;

/// <summary>Short non-blocking messages.</summary>
public interface IToasts
{
    void Show(string text, int durationMilliseconds);
}
