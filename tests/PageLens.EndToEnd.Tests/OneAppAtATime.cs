// Each test starts the app on a virtual display of its own; "xvfb-run -a" picks a free display number without a
// lock, so two starting at once can collide. The runs are short: one after the other is reliable.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
