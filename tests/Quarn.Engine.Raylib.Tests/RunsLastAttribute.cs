using Xunit.Sdk;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// Marks a window test whose window changes raylib state for the rest of the process (multisampling
/// cannot be turned off again), so it runs after the others.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunsLastAttribute : Attribute;
