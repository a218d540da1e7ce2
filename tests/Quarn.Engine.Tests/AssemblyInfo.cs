// The engine keeps process-wide state (the current world, application flags, the camera list),
// so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
