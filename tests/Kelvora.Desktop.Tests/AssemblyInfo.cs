// raylib keeps one window as global state: window tests never run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
