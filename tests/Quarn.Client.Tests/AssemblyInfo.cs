// The client keeps its configuration, records and key material in static state.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
