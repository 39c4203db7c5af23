// Every test starts its own service on its own port with its own database: they may run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = false)]
