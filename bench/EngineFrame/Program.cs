using EngineFrame;

// The peak-memory run of the packages benchmark is this program again, in a process of its own.
if (args is ["packages-memory", var url, var data, var packages])
{
    PackagesBench.MemoryChild(url, data, int.Parse(packages, System.Globalization.CultureInfo.InvariantCulture));
    return;
}

// With names ("frame", "raycast", "packages") only those parts run.
bool Wanted(string name) => args.Length == 0 || args.Contains(name);

Console.WriteLine($"EngineFrame benchmark ({Environment.ProcessorCount} cores, .NET {Environment.Version}); medians of repeated batches after warm-up");
if (Wanted("frame")) FrameBench.Run();
if (Wanted("raycast")) RaycastBench.Run();
if (Wanted("packages")) PackagesBench.Run();
