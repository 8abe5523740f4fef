namespace Sandwing.Game.Tests;

/// <summary>
/// Tests that count the bytes their own thread allocates. They run with no other test beside them, so
/// no concurrent work (compiles, collections, other worlds) can land inside a measured stretch.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCollection
{
    public const string Name = "allocation";
}
