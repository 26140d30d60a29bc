// One window at a time: the native library keeps a single window and audio device per process.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
