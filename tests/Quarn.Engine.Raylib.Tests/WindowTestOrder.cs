/*
 * Sorts test cases on two keys: 1 or 0 for carrying RunsLastAttribute, then display name compared
 * ordinally, so culture settings cannot change the order.
 */
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>Orders window tests by name, the <see cref="RunsLastAttribute"/> ones last.</summary>
public sealed class WindowTestOrder : ITestCaseOrderer
{
    /// <summary>
    /// TestCaseOrderer takes strings, so both must match this class's real names.
    /// </summary>
    public const string TypeName = "Quarn.Engine.Raylib.Tests.WindowTestOrder";
    public const string AssemblyName = "Quarn.Engine.Raylib.Tests";

    public IEnumerable<TTestCase> OrderTestCases<TTestCase>(IEnumerable<TTestCase> testCases) where TTestCase : ITestCase =>
        testCases
            .OrderBy(tc => tc.TestMethod.Method.GetCustomAttributes(typeof(RunsLastAttribute).AssemblyQualifiedName).Any() ? 1 : 0)
            .ThenBy(tc => tc.DisplayName, StringComparer.Ordinal);
}
