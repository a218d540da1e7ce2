// raylib keeps one window in process-wide state, and the engine keeps the current world and the camera
// list in statics: tests of this assembly must never overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
