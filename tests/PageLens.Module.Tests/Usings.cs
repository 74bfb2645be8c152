// Process-wide holders and the event bus are shared by design, so tests that touch them must not overlap.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
