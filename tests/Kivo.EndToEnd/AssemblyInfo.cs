using Xunit;

// Engine worlds are per thread, but the log channel and the system's own statics are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
