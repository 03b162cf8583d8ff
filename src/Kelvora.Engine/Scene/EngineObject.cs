namespace Kelvora.Engine.Scene;

/// <summary>
/// Base of everything the engine can destroy: scene objects, components and assets.
/// A destroyed object stays a valid reference but reads as gone through <see cref="Exists"/>.
/// </summary>
public abstract class EngineObject
{
    private static int _nextInstanceId;

    private string _name;

    protected EngineObject(string name)
    {
        _name = name;
        InstanceId = Interlocked.Increment(ref _nextInstanceId);
        AssetMemory.OnCreated(this);
    }

    public virtual string Name
    {
        get => _name;
        set => _name = value;
    }

    /// <summary>Unique per object for the run of the process.</summary>
    public int InstanceId { get; }

    internal bool IsDestroyed { get; private protected set; }

    /// <summary>The one way to ask whether an object is still there: false for null and for destroyed objects.</summary>
    public static bool Exists([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] EngineObject? obj) =>
        obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys the object at the end of the current frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        obj.ScheduleDestroy();
    }

    /// <summary>Destroys the object now.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (!Exists(obj)) return;
        obj.DestroyImmediately();
    }

    private protected virtual void ScheduleDestroy()
    {
        if (World.TryGetCurrent(out var world)) world.DeferDestroy(this);
        else DestroyImmediately();
    }

    internal virtual void DestroyImmediately() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}
