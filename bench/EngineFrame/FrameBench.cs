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
        for (int i = 0; i < ObjectCount; i++)
            new SceneObject("counter " + i).AddComponent<CountingComponent>();
        world.StepFrames(10, FrameTime); // first-frame hooks out of the way

        var plain = new List<PlainBehaviour>(ObjectCount);
        for (int i = 0; i < ObjectCount; i++) plain.Add(new PlainCounter());

        void EngineBatch()
        {
            for (int f = 0; f < FramesPerBatch; f++) world.Step(FrameTime);
        }

        void PlainBatch()
        {
            for (int f = 0; f < FramesPerBatch; f++)
                for (int i = 0; i < plain.Count; i++) plain[i].Update();
        }

        var times = Measure.Compare(EngineBatch, PlainBatch, FramesPerBatch);
        double bytesPerFrame = Measure.AllocatedBytesPer(EngineBatch, FramesPerBatch);

        Console.WriteLine($"frame ({ObjectCount} per-frame components): engine {times.SubjectNs / 1000:F1} us, plain loop {times.BaselineNs / 1000:F1} us, " +
                          $"ratio {times.Ratio:F2} (goal < 1.5)");
        Console.WriteLine($"frame allocations: {bytesPerFrame:F1} bytes per frame in steady state (goal 0)");
    }

    private sealed class CountingComponent : Component
    {
        public long Count;
        protected override void OnUpdate() => Count++;
    }

    private abstract class PlainBehaviour
    {
        public abstract void Update();
    }

    private sealed class PlainCounter : PlainBehaviour
    {
        public long Count;
        public override void Update() => Count++;
    }
}
