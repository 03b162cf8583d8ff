using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scene;

namespace EngineFrame;

/// <summary>
/// Nearest-hit ray casts against many box colliders, against a plain loop of slab tests over the same
/// boxes kept as precomputed min/max arrays (what the query costs without any engine around it).
/// </summary>
internal static class RaycastBench
{
    private const int BoxCount = 200;
    private const int RayCount = 1000;

    public static void Run()
    {
        using var world = new World();
        var random = new Random(7);
        var mins = new Vector3[BoxCount];
        var maxs = new Vector3[BoxCount];
        for (int i = 0; i < BoxCount; i++)
        {
            var obj = new SceneObject("box " + i);
            obj.Transform.Position = new Vector3(Next(random, -20, 20), Next(random, 0, 5), Next(random, -20, 20));
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(Next(random, 0.2f, 2f), Next(random, 0.2f, 2f), Next(random, 0.2f, 2f));
            mins[i] = obj.Transform.Position - box.Size / 2;
            maxs[i] = obj.Transform.Position + box.Size / 2;
        }

        var origins = new Vector3[RayCount];
        var directions = new Vector3[RayCount];
        for (int i = 0; i < RayCount; i++)
        {
            origins[i] = new Vector3(Next(random, -25, 25), Next(random, 1, 6), Next(random, -25, 25));
            directions[i] = Vector3.Normalize(new Vector3(Next(random, -1, 1), Next(random, -0.5f, 0.1f), Next(random, -1, 1)));
        }

        int engineHits = 0, plainHits = 0;
        for (int i = 0; i < RayCount; i++)
        {
            if (Physics.Raycast(origins[i], directions[i], out _, 100f, ~0)) engineHits++;
            if (PlainRaycast(mins, maxs, origins[i], directions[i], 100f) >= 0f) plainHits++;
        }

        void EngineBatch()
        {
            for (int i = 0; i < RayCount; i++) Physics.Raycast(origins[i], directions[i], out _, 100f, ~0);
        }

        float sink = 0f;
        void PlainBatch()
        {
            for (int i = 0; i < RayCount; i++) sink += PlainRaycast(mins, maxs, origins[i], directions[i], 100f);
        }

        var times = Measure.Compare(EngineBatch, PlainBatch, RayCount, repetitions: 15);
        double bytesPerQuery = Measure.AllocatedBytesPer(EngineBatch, RayCount, batches: 5);

        Console.WriteLine($"ray cast ({BoxCount} box colliders, {engineHits}/{RayCount} rays hit; plain loop {plainHits}): " +
                          $"engine {times.SubjectNs / 1000:F2} us, plain slab loop {times.BaselineNs / 1000:F2} us, ratio {times.Ratio:F2}");
        Console.WriteLine($"ray cast allocations: {bytesPerQuery:F1} bytes per query{(sink == 1.2345f ? " " : "")}");
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Distance to the nearest box the ray enters from outside, or -1.</summary>
    private static float PlainRaycast(Vector3[] mins, Vector3[] maxs, Vector3 origin, Vector3 direction, float maxDistance)
    {
        var inverse = Vector3.One / direction;
        float best = float.PositiveInfinity;
        for (int i = 0; i < mins.Length; i++)
        {
            var t1 = (mins[i] - origin) * inverse;
            var t2 = (maxs[i] - origin) * inverse;
            var near = Vector3.Min(t1, t2);
            var far = Vector3.Max(t1, t2);
            float enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
            float exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
            if (enter > 0f && enter <= exit && enter <= maxDistance && enter < best) best = enter;
        }
        return float.IsPositiveInfinity(best) ? -1f : best;
    }
}
