// The system keeps class-wide state (single instances, the favourites list), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
