// Game code keeps class-wide state (singletons, flags) and the engine has one current world: run tests one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
