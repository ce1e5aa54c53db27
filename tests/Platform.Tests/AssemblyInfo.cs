// The ads SDK is one per process, as an outside SDK is: its tests take turns.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
