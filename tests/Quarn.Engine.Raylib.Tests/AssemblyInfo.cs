// raylib keeps one window in process-wide state, and the engine serves one current world per process:
// tests of this assembly must never overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
