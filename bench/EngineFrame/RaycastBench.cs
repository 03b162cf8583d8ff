/*
 * Times Physics.Raycast on seeded random scenes of 200 and 2000 boxes and prints microseconds per
 * ray, ratios and allocated bytes. Run compares the engine with PlainRaycast on the small scene,
 * then the engine on the large scene with the engine on the small one. Both scenes are alive
 * together and Physics.Raycast takes no world argument, so a scene makes its own world current
 * before a batch. Boxes and rays are drawn once in the constructor, which gives both kinds of
 * batch the same input.
 */
using System.Numerics;
using Kelvora.Engine.Physics;
using Kelvora.Engine.Scene;

namespace EngineFrame;

/// <summary>
/// Nearest-hit ray casts against many box colliders, against a plain loop of slab tests over the same
/// boxes kept as precomputed min/max arrays (what the query costs without any engine around it). The boxes
/// stand on a floor that grows with their number, so a larger scene is as dense as a small one.
/// </summary>
internal static class RaycastBench
{
    private const int RayCount = 1000;

    public static void Run()
    {
        using var small = new BoxScene(200);
        using var large = new BoxScene(2000);

        var times = Measure.Compare(small.EngineBatch, small.PlainBatch, RayCount, repetitions: 15);
        Console.WriteLine($"ray cast ({small.BoxCount} box colliders, {small.EngineHits}/{RayCount} rays hit; plain loop {small.PlainHits}): " +
                          $"engine {times.SubjectNs / 1000:F2} us, plain slab loop {times.BaselineNs / 1000:F2} us, ratio {times.Ratio:F2} (goal <= 3)");
        // With ten times the boxes at the same density, a query that tested them one by one would
        // tend to a ratio near 10, so a goal of 3 asks for growth well below linear.
        var growth = Measure.Compare(large.EngineBatch, small.EngineBatch, RayCount, repetitions: 15);
        Console.WriteLine($"ray cast with {large.BoxCount} boxes ({large.EngineHits}/{RayCount} rays hit; plain loop {large.PlainHits}): " +
                          $"{growth.SubjectNs / 1000:F2} us per ray, against {growth.BaselineNs / 1000:F2} us with {small.BoxCount}, ratio {growth.Ratio:F2} (goal <= 3)");
        small.MakeCurrent();
        Console.WriteLine($"ray cast allocations: {Measure.AllocatedBytesPer(small.EngineBatch, RayCount, batches: 5):F1} bytes per query");
    }

    /// <summary>Boxes in a world of their own, the rays cast at them and the same boxes as plain arrays.</summary>
    private sealed class BoxScene : IDisposable
    {
        private readonly World _world = new();
        private readonly Vector3[] _mins;
        private readonly Vector3[] _maxs;
        private readonly Vector3[] _origins = new Vector3[RayCount];
        private readonly Vector3[] _directions = new Vector3[RayCount];
        /// <summary>
        /// Sum of the plain loop's results. Dispose reads it, so the JIT cannot drop PlainRaycast
        /// as work without effect.
        /// </summary>
        private float _sink;

        public BoxScene(int boxCount)
        {
            BoxCount = boxCount;
            var random = new Random(7);
            // The side grows with the square root of the count: 200 boxes give a reach of 20, 2000
            // give about 63.2, and both leave 8 square units of floor per box.
            float reach = 20f * MathF.Sqrt(boxCount / 200f);
            _mins = new Vector3[boxCount];
            _maxs = new Vector3[boxCount];
            for (int i = 0; i < boxCount; i++)
            {
                var obj = new SceneObject("box " + i);
                obj.Transform.Position = new Vector3(Next(random, -reach, reach), Next(random, 0, 5), Next(random, -reach, reach));
                var box = obj.AddComponent<BoxCollider>();
                box.Size = new Vector3(Next(random, 0.2f, 2f), Next(random, 0.2f, 2f), Next(random, 0.2f, 2f));
                // Half the size either side of the position matches the collider as long as the
                // object has no parent, rotation or scale.
                _mins[i] = obj.Transform.Position - box.Size / 2;
                _maxs[i] = obj.Transform.Position + box.Size / 2;
            }
            for (int i = 0; i < RayCount; i++)
            {
                _origins[i] = new Vector3(Next(random, -reach - 5, reach + 5), Next(random, 1, 6), Next(random, -reach - 5, reach + 5));
                _directions[i] = Vector3.Normalize(new Vector3(Next(random, -1, 1), Next(random, -0.5f, 0.1f), Next(random, -1, 1)));
            }
            for (int i = 0; i < RayCount; i++)
            {
                // Hits are counted here, outside the timed batches. The two counts are printed
                // side by side, so a disagreement between engine and plain loop shows.
                if (Physics.Raycast(_origins[i], _directions[i], out _, 100f, ~0)) EngineHits++;
                if (PlainRaycast(_mins, _maxs, _origins[i], _directions[i], 100f) >= 0f) PlainHits++;
            }
        }

        public int BoxCount { get; }
        public int EngineHits { get; }
        public int PlainHits { get; }

        public void MakeCurrent() => _world.MakeCurrent();

        public void EngineBatch()
        {
            _world.MakeCurrent();
            for (int i = 0; i < RayCount; i++) Physics.Raycast(_origins[i], _directions[i], out _, 100f, ~0);
        }

        public void PlainBatch()
        {
            for (int i = 0; i < RayCount; i++) _sink += PlainRaycast(_mins, _maxs, _origins[i], _directions[i], 100f);
        }

        public void Dispose()
        {
            _world.MakeCurrent();
            _world.Dispose();
            if (_sink == 1.2345f) Console.WriteLine();
        }
    }

    private static float Next(Random random, float min, float max) => min + (float)random.NextDouble() * (max - min);

    /// <summary>Distance to the nearest box the ray enters from outside, or -1.</summary>
    private static float PlainRaycast(Vector3[] mins, Vector3[] maxs, Vector3 origin, Vector3 direction, float maxDistance)
    {
        var inverse = Vector3.One / direction;
        float best = float.PositiveInfinity;
        for (int i = 0; i < mins.Length; i++)
        {
            // Distances along the ray to the two planes of each axis. The direction is a unit
            // vector, so they compare directly with maxDistance.
            var t1 = (mins[i] - origin) * inverse;
            var t2 = (maxs[i] - origin) * inverse;
            var near = Vector3.Min(t1, t2);
            var far = Vector3.Max(t1, t2);
            float enter = MathF.Max(near.X, MathF.Max(near.Y, near.Z));
            float exit = MathF.Min(far.X, MathF.Min(far.Y, far.Z));
            // The ray is inside the box between the last entry and the first exit. From x = 0
            // along +X, a box over x 2 to 4 that straddles the ray in Y and Z gives enter 2 and
            // exit 4, a hit at 2. An origin inside a box gives a negative enter, so that box is
            // skipped.
            if (enter > 0f && enter <= exit && enter <= maxDistance && enter < best) best = enter;
        }
        return float.IsPositiveInfinity(best) ? -1f : best;
    }
}
