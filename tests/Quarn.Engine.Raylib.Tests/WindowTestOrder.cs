using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// Marks a window test whose window changes raylib state for the rest of the process (multisampling
/// cannot be turned off again), so it runs after the others.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class RunsLastAttribute : Attribute;

/// <summary>Orders window tests by name, the <see cref="RunsLastAttribute"/> ones last.</summary>
public sealed class WindowTestOrder : ITestCaseOrderer
{
    public const string TypeName = "Quarn.Engine.Raylib.Tests.WindowTestOrder";
    public const string AssemblyName = "Quarn.Engine.Raylib.Tests";

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases
            .OrderBy(tc => tc.TestMethod.Method.GetCustomAttributes(typeof(RunsLastAttribute).AssemblyQualifiedName).Any() ? 1 : 0)
            .ThenBy(tc => tc.DisplayName, StringComparer.Ordinal);
}
