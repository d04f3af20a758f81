namespace Dentworks.Desktop.Tests;

/// <summary>Tests that open a Raylib window in this process: Raylib has one window per process, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class UiWindowCollection
{
    public const string Name = "In-process window";
}
