/*
 * Runs scene objects in frames and carries their components through creation, enabling, starting,
 * disabling and destruction. BeginFrame advances the clock, drains work queued for the main
 * thread, catches physics up, then runs starts, updates, resumed tasks and late updates; EndFrame
 * must follow it, because deferred destroys and queued scene loads happen there. Activation
 * changes pass through RefreshActive, OnComponentAdded or RefreshEnabled to TurnOn and TurnOff,
 * which keep the three hook lists in line with each component's _on flag. Hooks may change the
 * scene while it is being walked, so the loops work on copies and read the flags again before
 * acting.
 */
using Kelvora.Engine.Input;
using Kelvora.Engine.Platform;
using Kelvora.Engine.Tasks;

namespace Kelvora.Engine.Scene;

/// <summary>
/// The running scene and its frame loop. One world per thread: the thread that creates it (the main
/// thread) is the only one that touches scene objects; worker results come back through <see cref="MainThread"/>.
/// </summary>
public sealed partial class World : IDisposable
{
    /// <summary>
    /// Each thread has its own slot, so a worker thread that never made a world current gets the
    /// exception from Current.
    /// </summary>
    [ThreadStatic] private static World? _current;

    private readonly List<SceneObject> _roots = new();
    /// <summary>
    /// A component stays queued here even if it is turned off before its start; RunPendingStarts
    /// sorts that out through _on.
    /// </summary>
    private readonly List<Component> _pendingStarts = new();
    private readonly HookList _updates = new(HookKinds.Update);
    private readonly HookList _lateUpdates = new(HookKinds.LateUpdate);
    private readonly HookList _physicsSteps = new(HookKinds.PhysicsStep);
    private readonly List<EngineObject> _pendingDestroys = new();
    private readonly Action<Component, Exception> _reportHookError;
    /// <summary>
    /// App time, in seconds, up to which physics has been stepped; it trails Clock.AppTimeExact by
    /// the part too short for a whole step.
    /// </summary>
    private double _physicsTime;
    private bool _disposed;

    public World()
    {
        _reportHookError = (c, e) => ReportError(c, e);
        // These three receive a world still under construction: the properties with initialisers
        // are set, but Assets and Xr are still null while TaskRunner is built.
        Tasks = new TaskRunner(this);
        Assets = new AssetMemory(this);
        Xr = new Xr.HeadMountedDisplay(this);
        _current = this;
    }

    /// <summary>The world of the calling thread.</summary>
    public static World Current => _current ?? throw new InvalidOperationException("No world runs on this thread.");

    public static bool TryGetCurrent([System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out World? world) => (world = _current) is not null;

    /// <summary>Makes this world the calling thread's one (a test or a render thread that takes over).</summary>
    public void MakeCurrent() => _current = this;

    public FrameClock Clock { get; } = new();
    public TaskRunner Tasks { get; }
    public MainThreadQueue MainThread { get; } = new();
    public SceneRegistry Scenes { get; } = new();
    public ResourceRegistry Resources { get; } = new();
    public AssetMemory Assets { get; }
    public InputState Input { get; } = new();
    public ScreenInfo Screen { get; } = new();

    /// <summary>The head-mounted display layer.</summary>
    public Xr.HeadMountedDisplay Xr { get; }

    /// <summary>Most physics steps run in one frame; a long stall drops the rest rather than spiralling.</summary>
    public int MaxPhysicsStepsPerFrame { get; set; } = 16;

    public bool IsQuitting { get; private set; }

    // ---------- frame loop ----------

    /// <summary>A whole headless frame: the first half, nothing drawn, the second half.</summary>
    public void Step(float deltaTime)
    {
        BeginFrame(deltaTime);
        EndFrame();
    }

    public void StepFrames(int count, float deltaTime = 1f / 60f)
    {
        for (int i = 0; i < count; i++) Step(deltaTime);
    }

    /// <summary>Steps frames of <paramref name="deltaTime"/> until at least <paramref name="seconds"/> of app time passed.</summary>
    public void StepSeconds(float seconds, float deltaTime = 1f / 60f)
    {
        // The microsecond taken off keeps rounding in the summed frame times from costing an extra
        // frame. Zero or negative seconds run no frame, and the loop ends only if each step moves
        // the clock forward.
        double end = Clock.AppTimeExact + seconds - 1e-6;
        while (Clock.AppTimeExact < end) Step(deltaTime);
    }

    /// <summary>Input is written before this; drawing happens between this and <see cref="EndFrame"/>.</summary>
    public void BeginFrame(float deltaTime)
    {
        // Lets several worlds be stepped in turn on one thread, with hooks finding their own world
        // through Current.
        _current = this;
        Clock.Advance(deltaTime);
        if (!MainThread.IsEmpty) MainThread.Drain(ReportError);
        Xr.BeginFrame();

        int steps = 0;
        // Runs as many fixed steps as fit into the elapsed time, possibly none; the small
        // tolerance lets a step that is due run despite rounding.
        while (_physicsTime + FrameClock.FixedDeltaTime <= Clock.AppTimeExact + 1e-6)
        {
            _physicsTime += FrameClock.FixedDeltaTime;
            // With the default limit of 16, the 17th pass runs no hooks: it moves physics time up
            // to app time, which discards the backlog, and leaves the loop.
            if (++steps > MaxPhysicsStepsPerFrame) { _physicsTime = Clock.AppTimeExact; break; }
            Clock.InPhysicsStep = true;
            _physicsSteps.Invoke(_reportHookError);
            Clock.InPhysicsStep = false;
        }

        // Starts come after the physics steps, so a component turned on since the last frame can
        // get a physics hook before its start, but its start precedes this frame's updates.
        RunPendingStarts();
        _updates.Invoke(_reportHookError);
        Tasks.ResumeFrame();
        _lateUpdates.Invoke(_reportHookError);
    }

    public void EndFrame()
    {
        Tasks.ResumeEndOfFrame();
        // Destroys deferred by this frame's hooks finish before a queued scene load clears the
        // remaining roots, and the requested unload comes last, after both have dropped their
        // objects.
        RunPendingDestroys();
        RunPendingSceneLoad();
        Assets.RunRequestedUnload();
    }

    private void RunPendingStarts()
    {
        if (_pendingStarts.Count == 0) return;
        // Components switched on by a first-frame hook start in the next frame.
        var batch = _pendingStarts.ToArray();
        _pendingStarts.Clear();
        foreach (var component in batch)
        {
            // Cleared before the check, so a component that was turned off while waiting is
            // skipped now and can be queued again by its next TurnOn.
            component._pendingStart = false;
            if (!component._on || component._started) continue;
            // Set before the call, so a start hook that throws is not run again.
            component._started = true;
            Guard(component, component.CallStart);
        }
    }

    // ---------- application events ----------

    public void Pause(bool paused) => Broadcast(c => c.CallPause(paused));
    public void Focus(bool focused) => Broadcast(c => c.CallFocus(focused));

    public void Quit()
    {
        if (IsQuitting) return;
        // Set before the broadcast, so a quit hook that calls Quit again returns at once. Stepping
        // frames remains possible afterwards.
        IsQuitting = true;
        Broadcast(c => c.CallQuit());
    }

    private void Broadcast(Action<Component> call)
    {
        // The copy lets hooks add or destroy objects; the active and _on checks are made just
        // before each call, so whatever an earlier hook switched off is passed over.
        foreach (var obj in AllObjectsDepthFirst().ToList())
        {
            if (!obj._activeInHierarchy) continue;
            foreach (var component in obj.Components.ToList())
                if (component._on) Guard(component, () => call(component));
        }
    }

    // ---------- hierarchy ----------

    /// <summary>Every root object in order, the persistent ones included.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>The roots of the active scene: the persistent objects are not part of it.</summary>
    public List<SceneObject> GetSceneRoots() => _roots.Where(r => !r.IsPersistent).ToList();

    /// <summary>Every scene object, depth first over the roots in order.</summary>
    public IEnumerable<SceneObject> AllObjectsDepthFirst()
    {
        // Indexing tolerates a root list that changes between items, where foreach would throw,
        // but a removal can shift a root past the index. Take a copy before running hooks.
        for (int i = 0; i < _roots.Count; i++)
            foreach (var obj in _roots[i].Transform.DepthFirst())
                yield return obj;
    }

    internal void AddRoot(SceneObject obj)
    {
        // Template roots stay out of the list, so walks over the roots do not reach them.
        if (!obj._isTemplateRoot) _roots.Add(obj);
    }

    internal void RemoveRoot(SceneObject obj) => _roots.Remove(obj);

    internal int RootIndex(SceneObject obj) => _roots.IndexOf(obj);

    internal void MoveRoot(SceneObject obj, int index)
    {
        if (!_roots.Remove(obj)) return;
        // The range is clamped after the removal: with three roots, index 5 becomes 2, the last
        // place, and a negative index becomes 0.
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), obj);
    }

    // ---------- activation ----------

    /// <summary>Recomputes active-in-hierarchy below an object and runs the hooks of every change.</summary>
    internal void RefreshActive(SceneObject top)
    {
        foreach (var obj in top.Transform.DepthFirst().ToList())
        {
            if (obj.IsDestroyed) continue;
            var parent = obj.Transform.Parent;
            // Reads the parent's stored flag, so parents must be visited before their children. A
            // parentless object counts as having an active parent unless it is a template root.
            bool parentActive = parent is null ? !obj._isTemplateRoot : parent.SceneObject._activeInHierarchy;
            bool active = obj.ActiveSelf && parentActive;
            // Also skips objects that a hook earlier in this loop has already brought up to date
            // through a nested call.
            if (active == obj._activeInHierarchy) continue;
            obj._activeInHierarchy = active;
            UI.LayoutChanges.Mark(obj.Transform);
            if (active) Activate(obj);
            else Deactivate(obj);
        }
    }

    private void Activate(SceneObject obj)
    {
        foreach (var component in obj.Components.ToList())
        {
            // A hook of an earlier component may have deactivated the object; the remaining
            // components then wait for the next activation.
            if (!obj._activeInHierarchy) return;
            if (component.IsDestroyed) continue;
            EnsureCreated(component);
            // Everything is checked again because the create hook just run may have disabled the
            // component, deactivated the object or destroyed either.
            if (component.Enabled && obj._activeInHierarchy && !component.IsDestroyed) TurnOn(component);
        }
    }

    private void Deactivate(SceneObject obj)
    {
        foreach (var component in obj.Components.ToList())
        {
            if (component._on) TurnOff(component);
            // Called for components that were already off too. TurnOff does not do this, so
            // disabling a single component makes no StopAll call.
            Tasks.StopAll(component);
        }
    }

    internal void OnComponentAdded(Component component)
    {
        if (!component.SceneObject._activeInHierarchy) return;
        EnsureCreated(component);
        if (component.Enabled && component.SceneObject._activeInHierarchy && !component.IsDestroyed) TurnOn(component);
    }

    internal void RefreshEnabled(Component component)
    {
        // A component not yet created is left alone: activation creates it first and then reads
        // Enabled itself.
        if (!component.SceneObject._activeInHierarchy || !component._created) return;
        if (component.Enabled && !component._on) TurnOn(component);
        else if (!component.Enabled && component._on) TurnOff(component);
    }

    private void EnsureCreated(Component component)
    {
        if (component._created) return;
        // Set first, so a create hook that throws or re-enters is not run twice. Components on an
        // inactive object stay uncreated until it is activated.
        component._created = true;
        Guard(component, component.CallCreate);
    }

    private void TurnOn(Component component)
    {
        // The flag and the list entries are in place before the enable hook, so a hook that
        // disables its own component gets a full TurnOff, with nothing added back afterwards.
        component._on = true;
        UI.LayoutChanges.Mark(component.Transform);
        var kinds = HookKindsOf.Get(component.GetType());
        if ((kinds & HookKinds.Update) != 0) _updates.Add(component);
        if ((kinds & HookKinds.LateUpdate) != 0) _lateUpdates.Add(component);
        if ((kinds & HookKinds.PhysicsStep) != 0) _physicsSteps.Add(component);
        if (!component._started && !component._pendingStart)
        {
            component._pendingStart = true;
            _pendingStarts.Add(component);
        }
        Guard(component, component.CallEnable);
    }

    private void TurnOff(Component component)
    {
        component._on = false;
        UI.LayoutChanges.Mark(component.Transform);
        var kinds = HookKindsOf.Get(component.GetType());
        if ((kinds & HookKinds.Update) != 0) _updates.Remove(component);
        if ((kinds & HookKinds.LateUpdate) != 0) _lateUpdates.Remove(component);
        if ((kinds & HookKinds.PhysicsStep) != 0) _physicsSteps.Remove(component);
        Guard(component, component.CallDisable);
    }

    // ---------- destruction ----------

    internal void DeferDestroy(EngineObject obj)
    {
        if (!_pendingDestroys.Contains(obj)) _pendingDestroys.Add(obj);
    }

    private void RunPendingDestroys()
    {
        // Repeats until the queue is empty, so destroys requested by destroy hooks finish in the
        // same frame.
        while (_pendingDestroys.Count > 0)
        {
            var batch = _pendingDestroys.ToArray();
            _pendingDestroys.Clear();
            foreach (var obj in batch) EngineObject.DestroyNow(obj);
        }
    }

    internal void DestroyObjectNow(SceneObject top)
    {
        if (top.IsDestroyed) return;
        var all = top.Transform.DepthFirst().ToList();
        // Deactivation hooks first, as if the object were switched off, then destruction hooks.
        if (top._activeInHierarchy)
        {
            foreach (var obj in all)
            {
                if (!obj._activeInHierarchy) continue;
                // Cleared before the hooks run, so enabling a component from a disable hook no
                // longer turns it on.
                obj._activeInHierarchy = false;
                UI.LayoutChanges.Mark(obj.Transform);
                Deactivate(obj);
            }
        }
        // Detached only after the disable hooks, which can therefore still reach the parent.
        top.Transform.DetachFromParentForDestroy();
        foreach (var obj in all)
        {
            obj.MarkDestroyed();
            foreach (var component in obj.Components.ToList())
            {
                Tasks.StopAll(component);
                Tasks.CancelCalls(component, null);
                // Marked before the destroy hook, so a nested request to destroy this component
                // returns early. Components never created get no destroy hook.
                component.MarkDestroyed();
                if (component._created) Guard(component, component.CallDestroy);
            }
        }
    }

    internal void DestroyComponentNow(Component component)
    {
        if (component.IsDestroyed) return;
        if (component is Transform) throw new InvalidOperationException("A transform goes only with its object.");
        if (component._on) TurnOff(component);
        Tasks.StopAll(component);
        Tasks.CancelCalls(component, null);
        component.MarkDestroyed();
        // The component has already left its object when its destroy hook runs, unlike in
        // DestroyObjectNow, which leaves components attached.
        component.SceneObject.Detach(component);
        if (component._created) Guard(component, component.CallDestroy);
    }

    // ---------- errors ----------

    private void Guard(Component component, Action action)
    {
        // One failing hook is logged and the caller carries on; flags set before the call keep
        // their new values.
        try { action(); }
        catch (Exception e) { ReportError(component, e); }
    }

    internal static void ReportError(Component? component, Exception e) =>
        Log.Error(component is null ? $"Unhandled exception: {e}" : $"Unhandled exception in {component.GetType().Name} on '{component.Name}': {e}");

    private static void ReportError(Exception e) => ReportError(null, e);

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Persistent roots go too. Current is cleared only afterwards, and only if it is this
        // world, so another world made current on this thread stays in place.
        foreach (var root in _roots.ToList()) DestroyObjectNow(root);
        if (_current == this) _current = null;
    }
}
