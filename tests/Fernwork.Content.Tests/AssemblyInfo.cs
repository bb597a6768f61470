// The engine keeps one scene, one clock and one log per process: tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
