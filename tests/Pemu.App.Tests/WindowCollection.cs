namespace Pemu.App.Tests;

/// <summary>Tests that open a pemu-ar window share one X display: they run one at a time, never beside each other.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
