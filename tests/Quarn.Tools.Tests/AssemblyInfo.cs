// Bundles register under process-wide names and the client keeps static state, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
