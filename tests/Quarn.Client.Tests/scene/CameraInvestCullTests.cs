using System.Numerics;
using Quarn.Client.Tests.Render;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Scene;

/// <summary>The inverted-culling bracket of one camera, on recorded draws.</summary>
public sealed class CameraInvestCullTests : RenderTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ItsCameraDrawsInvertedAndTheFlagIsPutBackAsItWas(bool before)
    {
        var cube = MakeDrawer("cube", "Quarn/Unlit", new Vector3(0, 0, 5));
        var mirrored = MakeCamera("mirrored");
        mirrored.depth = 0;
        var cull = mirrored.gameObject.AddComponent<CameraInvestCull>();
        var plain = MakeCamera("plain");
        plain.depth = 1;
        RenderQuality.invertCulling = before;
        Host.StepFrames(2);
        Assert.True(Single(World.Current, mirrored, cube).InvertCulling);
        // Set, not toggled: the other camera draws with the flag as it was.
        Assert.Equal(before, Single(World.Current, plain, cube).InvertCulling);
        Assert.Equal(before, RenderQuality.invertCulling);
        Assert.Equal(before, cull.oldCulling);
    }
}
