// The platform and the game keep process-wide state (the frame loop, scenes, the log), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
