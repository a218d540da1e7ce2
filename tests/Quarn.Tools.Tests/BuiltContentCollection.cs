/*
 * Shares one BuiltContent among the test classes that name this collection, so they build once.
 */
using Quarn.BundleTool;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Tools.Tests;

[CollectionDefinition(Name)]
public sealed class BuiltContentCollection : ICollectionFixture<BuiltContent>
{
    public const string Name = "built content";
}
