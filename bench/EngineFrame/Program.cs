using EngineFrame;

Console.WriteLine($"EngineFrame benchmark ({Environment.ProcessorCount} cores, .NET {Environment.Version}); medians of repeated batches after warm-up");
FrameBench.Run();
RaycastBench.Run();
