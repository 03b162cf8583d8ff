// The app keeps class-wide state (its services, singletons and session statics) as it does in a real run,
// so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
