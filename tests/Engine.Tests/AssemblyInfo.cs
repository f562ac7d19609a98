// The engine keeps one current instance per process, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
