namespace Stonefox.Tests.Desktop;

/// <summary>Tests that make a runtime share GameRuntime.Current, so they must not run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RuntimeGroup
{
    public const string Name = "runtime";
}
