using System.Diagnostics;

namespace ArFrame;

/// <summary>
/// Times a subject against its baseline: both warmed up long enough for the tiered JIT, then measured in
/// alternating batches (so drift from other load hits both alike), reported as the median per operation.
/// </summary>
internal static class Measure
{
    public readonly record struct Pair(double SubjectNs, double BaselineNs)
    {
        public double Ratio => SubjectNs / BaselineNs;
    }

    public static Pair Compare(Action subject, Action baseline, int operationsPerBatch, int repetitions = 41)
    {
        var warmUpEnd = Stopwatch.GetTimestamp() + 2 * Stopwatch.Frequency;
        while (Stopwatch.GetTimestamp() < warmUpEnd)
        {
            subject();
            baseline();
        }

        var subjectSamples = new double[repetitions];
        var baselineSamples = new double[repetitions];
        for (int i = 0; i < repetitions; i++)
        {
            subjectSamples[i] = NanosecondsPer(subject, operationsPerBatch);
            baselineSamples[i] = NanosecondsPer(baseline, operationsPerBatch);
        }
        return new Pair(Median(subjectSamples), Median(baselineSamples));
    }

    /// <summary>Bytes the calling thread allocates per operation (run after the warm-up).</summary>
    public static double AllocatedBytesPer(Action batch, int operationsPerBatch, int batches = 20)
    {
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < batches; i++) batch();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / (double)(batches * operationsPerBatch);
    }

    private static double NanosecondsPer(Action batch, int operations)
    {
        long start = Stopwatch.GetTimestamp();
        batch();
        return (Stopwatch.GetTimestamp() - start) * 1e9 / Stopwatch.Frequency / operations;
    }

    private static double Median(double[] samples)
    {
        Array.Sort(samples);
        return samples[samples.Length / 2];
    }
}
