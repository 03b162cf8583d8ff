using System.Collections;
using System.Reflection;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.Scene;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the hooks: creation and activation when the
/// object first becomes active, first frame before the first per-frame call, per frame, after per frame,
/// physics step, deactivation, destruction, and the application's pause, focus and quit.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;
    internal bool _created;
    internal bool _on;
    internal bool _started;
    internal bool _pendingStart;

    protected Component() : base("")
    {
    }

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("The component is not attached.");
    public Transform Transform => SceneObject.Transform;
    public World World => SceneObject.World;

    public override string Name
    {
        get => _sceneObject?.Name ?? "";
        set => SceneObject.Name = value;
    }

    public string Tag => SceneObject.Tag;

    /// <summary>A disabled component gets no per-frame calls; its tasks keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (_sceneObject is not null && !IsDestroyed) World.RefreshEnabled(this);
        }
    }

    public bool IsActiveAndEnabled => _on;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    protected virtual void OnCreate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnStart() { }
    protected virtual void OnUpdate() { }
    protected virtual void OnLateUpdate() { }
    protected virtual void OnPhysicsStep() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnFocus(bool focused) { }
    protected virtual void OnQuit() { }

    internal void CallCreate() => OnCreate();
    internal void CallEnable() => OnEnable();
    internal void CallDisable() => OnDisable();
    internal void CallStart() => OnStart();
    internal void CallUpdate() => OnUpdate();
    internal void CallLateUpdate() => OnLateUpdate();
    internal void CallPhysicsStep() => OnPhysicsStep();
    internal void CallDestroy() => OnDestroy();
    internal void CallPause(bool paused) => OnPause(paused);
    internal void CallFocus(bool focused) => OnFocus(focused);
    internal void CallQuit() => OnQuit();

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInParent<T>(includeInactive);

    /// <summary>
    /// Starts a resumable task hosted by this component. It runs at once up to its first wait.
    /// It stops when its handle is stopped or when this object is deactivated or destroyed.
    /// </summary>
    public ResumableTask StartTask(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"A task cannot start on '{Name}' because the object is inactive or destroyed.");
            return ResumableTask.Finished(this);
        }
        return World.Tasks.Start(this, routine);
    }

    public void StopTask(ResumableTask? task)
    {
        if (task is not null && task.Owner == this) task.Stop();
    }

    public void StopAllTasks() => World.Tasks.StopAll(this);

    /// <summary>Calls a parameterless method of this component by name after a delay in app time.</summary>
    public void CallLater(string methodName, float delaySeconds)
    {
        var method = FindMethod(methodName);
        if (method is null)
        {
            Log.Error($"{GetType().Name} has no method '{methodName}' to invoke.");
            return;
        }
        World.Tasks.Schedule(this, method, delaySeconds);
    }

    /// <summary>Cancels every pending delayed call of this component.</summary>
    public void CancelCallsLater() => World.Tasks.CancelCalls(this, null);

    public void CancelCallsLater(string methodName) => World.Tasks.CancelCalls(this, methodName);

    public bool HasCallsLater(string? methodName = null) => World.Tasks.HasCalls(this, methodName);

    private MethodInfo? FindMethod(string name)
    {
        for (var type = GetType(); type is not null && type != typeof(Component); type = type.BaseType)
        {
            var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is not null) return method;
        }
        return null;
    }

    private protected override void ScheduleDestroy()
    {
        if (_sceneObject is null) { IsDestroyed = true; return; }
        World.DeferDestroy(this);
    }

    internal override void DestroyImmediately()
    {
        if (_sceneObject is null) { IsDestroyed = true; return; }
        World.DestroyComponentNow(this);
    }

    internal void MarkDestroyed() => IsDestroyed = true;
}
