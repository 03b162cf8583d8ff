using System.Runtime.CompilerServices;
using Kelvora.Engine.Scene;

namespace EngineFrame;

/// <summary>The headless frame with many per-frame components, against the same virtual calls in a plain loop.</summary>
internal static class FrameBench
{
    public const int ObjectCount = 2000;
    private const int FramesPerBatch = 200;
    private const float FrameTime = 1f / 60f;

    public static void Run()
    {
        using var world = new World();
        var components = new CountingComponent[ObjectCount];
        for (int i = 0; i < ObjectCount; i++)
            components[i] = new SceneObject("counter " + i).AddComponent<CountingComponent>();
        world.StepFrames(10, FrameTime); // first-frame hooks out of the way

        var plain = new PlainBehaviour[ObjectCount];
        for (int i = 0; i < ObjectCount; i++) plain[i] = new PlainCounter();

        void EngineBatch()
        {
            for (int f = 0; f < FramesPerBatch; f++) world.Step(FrameTime);
        }

        void PlainBatch()
        {
            for (int f = 0; f < FramesPerBatch; f++) UpdateAll(plain);
        }

        // The same calls on the engine's own component objects: what is left over is the frame loop's cost,
        // while the gap between the two baselines is where the objects sit in memory.
        void SameObjectsBatch()
        {
            for (int f = 0; f < FramesPerBatch; f++) TickAll(components);
        }

        var times = Measure.Compare(EngineBatch, PlainBatch, FramesPerBatch);
        var sameObjects = Measure.Compare(EngineBatch, SameObjectsBatch, FramesPerBatch);
        double bytesPerFrame = Measure.AllocatedBytesPer(EngineBatch, FramesPerBatch);

        Console.WriteLine($"frame ({ObjectCount} per-frame components): engine {times.SubjectNs / 1000:F1} us, plain loop {times.BaselineNs / 1000:F1} us, " +
                          $"ratio {times.Ratio:F2} (goal < 1.5)");
        Console.WriteLine($"frame loop alone: engine {sameObjects.SubjectNs / 1000:F1} us, plain loop over the same component objects {sameObjects.BaselineNs / 1000:F1} us, " +
                          $"ratio {sameObjects.Ratio:F2}");
        Console.WriteLine($"frame allocations: {bytesPerFrame:F1} bytes per frame in steady state (goal 0)");
    }

    // A tight loop over an array held in a local: the cheapest honest way to make the same calls. Every
    // per-frame body on both sides is kept out of line, so the JIT cannot fold a call away on either side
    // (with a single sealed type it otherwise inlines the plain loop's increment and no call is left).
    private static void UpdateAll(PlainBehaviour[] plain)
    {
        foreach (var behaviour in plain) behaviour.Update();
    }

    private static void TickAll(TickingComponent[] components)
    {
        foreach (var component in components) component.Tick();
    }

    private abstract class TickingComponent : Component
    {
        public abstract void Tick();
    }

    private sealed class CountingComponent : TickingComponent
    {
        public long Count;
        [MethodImpl(MethodImplOptions.NoInlining)] protected override void OnUpdate() => Count++;
        [MethodImpl(MethodImplOptions.NoInlining)] public override void Tick() => Count++;
    }

    private abstract class PlainBehaviour
    {
        public abstract void Update();
    }

    private sealed class PlainCounter : PlainBehaviour
    {
        public long Count;
        [MethodImpl(MethodImplOptions.NoInlining)] public override void Update() => Count++;
    }
}
