using Xunit;

// Each program test drives its own program process in its own folders, and exports record frame by frame
// (not by the wall clock), so test classes run side by side, a few at a time because every program draws
// on the CPU. The classes that run the system inside this process (its log channel and statics are
// process-wide) share one collection and so run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]

namespace Kivo.EndToEnd;

/// <summary>The tests that run engine or host code in the test process itself.</summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "In-process system";
}
