namespace Kelvora.Engine.Tasks;

/// <summary>Resume after this many seconds of app time.</summary>
public sealed class WaitSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after the frame was drawn, before the next one starts.</summary>
public sealed class WaitEndOfFrame
{
    public static readonly WaitEndOfFrame Instance = new();
}

/// <summary>Resume in the first frame where the predicate holds.</summary>
public sealed class WaitUntil(Func<bool> predicate) : IWait
{
    public bool IsDone => predicate();
}

/// <summary>Resume in the first frame where the predicate no longer holds.</summary>
public sealed class WaitWhile(Func<bool> predicate) : IWait
{
    public bool IsDone => !predicate();
}

/// <summary>Something a stopped task should cancel when it was waiting on it (a web request).</summary>
public interface IAbortable
{
    void Abort();
}
