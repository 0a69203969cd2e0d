// The engine and the game keep process-wide state (time, scenes, singletons), so tests in one assembly run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
