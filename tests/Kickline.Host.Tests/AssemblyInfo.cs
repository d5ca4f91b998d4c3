// The tests of a class run in parallel too (see ParallelTestFramework): each test keeps to folders of its own
// and passes its settings to the child processes it starts. In-process runs of the verbs set process-wide
// state, so Programs takes them one at a time; tests that set such state themselves share a collection.
[assembly: TestFramework("Kickline.Host.Tests.ParallelTestFramework", "Kickline.Host.Tests")]

// The cases are Linux's: FIFOs, /proc, /dev and immutable folders.
[assembly: System.Runtime.Versioning.SupportedOSPlatform("linux")]
