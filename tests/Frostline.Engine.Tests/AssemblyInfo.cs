// Engine services are static facades over the current host, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
