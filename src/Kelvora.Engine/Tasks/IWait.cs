namespace Kelvora.Engine.Tasks;

/// <summary>
/// Anything a resumable task can yield and wait for: it resumes in the first frame
/// (task phase) where <see cref="IsDone"/> reads true. Polled once per frame.
/// </summary>
public interface IWait
{
    bool IsDone { get; }
}
