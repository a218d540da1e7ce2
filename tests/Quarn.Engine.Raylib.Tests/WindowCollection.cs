using Quarn.TestDisplay;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// The window tests: one at a time (raylib has one window per process), all on the display the
/// fixture gets for the process, a virtual screen of its own when Xvfb is installed.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "raylib window";
}
