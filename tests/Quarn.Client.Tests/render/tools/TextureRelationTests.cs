/*
 * Checks how TextureRelation.FixSavePath rewrites a path under Application.dataPath to start with
 * Assets and leaves other paths as they came; the {data} marker in the rows is replaced by the
 * folder set inside the test.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>Save paths of the texture bookkeeping.</summary>
public sealed class TextureRelationTests : RenderTest
{
    [Theory]
    [InlineData("{data}/tex/a.png", "Assets/tex/a.png")]
    [InlineData("{data}", "Assets")]
    [InlineData("{data}2/tex/a.png", "{data}2/tex/a.png")]  // a sibling folder whose name only starts alike
    [InlineData("/elsewhere/a.png", "/elsewhere/a.png")]
    [InlineData("", "")]
    public void FixSavePathWritesPathsInTheDataFolderFromAssets(string path, string expected)
    {
        // The data path is static, so the finally block puts it back even when the assertion
        // throws.
        var old = Application.dataPath;
        try
        {
            Application.dataPath = "/game/project/data";
            Assert.Equal(expected.Replace("{data}", Application.dataPath), TextureRelation.FixSavePath(path.Replace("{data}", Application.dataPath)));
        }
        finally
        {
            Application.dataPath = old;
        }
    }
}
