using Xunit;

// Each program test drives its own program process in its own folders, so test classes run side by side,
// a few at a time because every program draws on the CPU. The classes that run the system inside this
// process (its log channel and statics are process-wide) share one collection and so run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerClass, MaxParallelThreads = 4)]

namespace Kivo.EndToEnd;

/// <summary>The tests that run engine or host code in the test process itself.</summary>
[CollectionDefinition(Name)]
public sealed class InProcess
{
    public const string Name = "In-process system";
}

/// <summary>The tests that export from the window. The window's recorder paces frames by the wall clock,
/// so these run alone, after the others, where a busy machine bends their video's length least.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Exports
{
    public const string Name = "Exports in real time";
}
