// Each test starts whole client processes; one at a time keeps them from starving the other test
// projects that run beside this one (their frame-stepped tests wait on background loads).
[assembly: CollectionBehavior(DisableTestParallelization = true)]
