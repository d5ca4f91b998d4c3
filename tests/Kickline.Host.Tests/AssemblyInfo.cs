// The host's verbs set process-wide state (the module resolver, the folders, the frame loop), so its tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

// The cases are Linux's: FIFOs, /proc, /dev and immutable folders.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
