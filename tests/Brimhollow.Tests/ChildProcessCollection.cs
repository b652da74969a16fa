namespace Brimhollow.Tests;

/// <summary>
/// Tests that start processes run on their own: a process being started holds copies of the test
/// host's open files for a moment, among them the data-folder locks of stores other tests are closing.
/// </summary>
[CollectionDefinition("ChildProcesses", DisableParallelization = true)]
public sealed class ChildProcessCollection
{
}
