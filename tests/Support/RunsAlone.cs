namespace KorvaltAR.Tests.Support;

/// <summary>Tests that read counts of the whole process (the finalizer's queue) run after the others, one at a time.</summary>
[CollectionDefinition(nameof(RunsAlone), DisableParallelization = true)]
public sealed class RunsAlone;
