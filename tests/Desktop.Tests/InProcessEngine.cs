namespace Desktop.Tests;

/// <summary>
/// The test classes that run an engine inside the test process (headless or in a window of its own). There is one
/// current engine per process, so these run one after another; every other window test runs its game in a child
/// process and goes side by side with them.
/// </summary>
[CollectionDefinition(Name)]
public sealed class InProcessEngine
{
    public const string Name = "In-process engine";
}
