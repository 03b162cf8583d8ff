/*
 * Turns the life-cycle calls of a component into text such as "c.update", so that a test can
 * compare their order with an expected list. Every hook goes through Note, which appends to
 * Journal. Recorders given the same list interleave their entries in call order, and Label tells
 * them apart.
 */
using Kelvora.Engine.Scene;

namespace Kelvora.Engine.Tests.Scene;

/// <summary>Records every hook it receives into a shared journal, tagged with its label.</summary>
internal class HookRecorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "c";

    private void Note(string hook) => Journal.Add($"{Label}.{hook}");

    protected override void OnCreate() => Note("create");
    protected override void OnEnable() => Note("enable");
    protected override void OnDisable() => Note("disable");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnPhysicsStep() => Note("physics");
    protected override void OnDestroy() => Note("destroy");
    protected override void OnPause(bool paused) => Note(paused ? "pause" : "resume");
    protected override void OnFocus(bool focused) => Note(focused ? "focus" : "blur");
    protected override void OnQuit() => Note("quit");
}
