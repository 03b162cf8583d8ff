using System.Globalization;

namespace Kelvora.Desktop;

/// <summary>
/// Frame times of a window run: the interval from one frame's start to the next (what the user sees) and the
/// work inside it (input to swap, without the wait for the target frame rate).
/// </summary>
public sealed class FrameStats
{
    private readonly List<double> _intervals = [];
    private readonly List<double> _work = [];

    public int Frames => _work.Count;

    internal void Add(double intervalMs, double workMs)
    {
        if (intervalMs > 0) _intervals.Add(intervalMs);
        _work.Add(workMs);
    }

    public double MedianIntervalMs => Percentile(_intervals, 0.5);
    public double MedianWorkMs => Percentile(_work, 0.5);
    public double Interval95Ms => Percentile(_intervals, 0.95);

    /// <summary>One line: the medians, and the work against the budget of the target frame rate.</summary>
    public string Summary(int targetFrameRate)
    {
        var c = CultureInfo.InvariantCulture;
        string line = string.Format(c, "frames {0}: median frame {1:F2} ms ({2:F1} fps, 95% within {3:F2} ms), median work {4:F2} ms",
            Frames, MedianIntervalMs, MedianIntervalMs > 0 ? 1000.0 / MedianIntervalMs : 0.0, Interval95Ms, MedianWorkMs);
        if (targetFrameRate <= 0) return line;
        double budget = 1000.0 / targetFrameRate;
        return line + string.Format(c, " of {0:F2} ms at {1} fps: ratio {2:F2} (goal <= 1.0)", budget, targetFrameRate, MedianWorkMs / budget);
    }

    // Nearest rank; a median of an even count takes the upper middle, which is enough for frame times.
    private static double Percentile(List<double> values, double fraction)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(fraction * sorted.Count))];
    }
}
