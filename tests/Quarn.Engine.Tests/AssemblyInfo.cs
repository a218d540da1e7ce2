// The engine serves one current world per process (the static facades read it), and bundles and
// shaders register under process-wide names, so tests must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
