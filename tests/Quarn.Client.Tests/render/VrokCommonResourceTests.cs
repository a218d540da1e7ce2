/*
 * Checks the helpers that manage engine objects through a caller's ref variable: CheckRT creates,
 * keeps or replaces the render texture in it, and SafeRelease destroys the object and sets the
 * variable to null. The log sink collects messages throughout each test, because a warning is what
 * separates a rebuild at a new size from a plain creation.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

public sealed class VrokCommonResourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly CaptureLogSink _logs = new();

    public void Dispose()
    {
        _logs.Dispose();
        _host.Dispose();
    }

    private string[] Warnings => _logs.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();

    [Theory]
    [InlineData(true, TargetFormat.Rgba8, 16)]
    [InlineData(false, TargetFormat.DefaultHdr, 0)]
    public void CheckRTMakesTheTextureOnceAndRemakesItAtANewSizeWithOneWarning(bool mips, TargetFormat format, int depth)
    {
        TargetTexture? rt = null;
        VrokCommonResource.CheckRT("_Reflection", ref rt, 320, 180, depth, format, mips);
        var first = rt;
        // The same arguments again must keep the existing texture, hence the reference comparison
        // below.
        VrokCommonResource.CheckRT("_Reflection", ref rt, 320, 180, depth, format, mips);

        Assert.NotNull(first);
        Assert.Same(first, rt);
        Assert.Equal(("_Reflection", 320, 180, depth, format), (rt!.name, rt.width, rt.height, rt.depth, rt.format));
        Assert.Equal((mips, mips), (rt.useMipMap, rt.autoGenerateMips));
        Assert.True(rt.IsCreated);
        Assert.Empty(Warnings);

        // Only the width differs, which is enough for a rebuild; the warning still reports both
        // sizes, so the height reads 180 -> 180.
        VrokCommonResource.CheckRT("_Reflection", ref rt, 160, 180, depth, format, mips);

        Assert.Equal(["rebuild target  texture : width = 320 -> 160 , height = 180 -> 180"], Warnings);
        Assert.True(first!.IsDestroyed);
        Assert.NotSame(first, rt);
        Assert.Equal((160, 180), (rt!.width, rt.height));
    }

    [Fact]
    public void CheckRTMakesANewTextureInPlaceOfADestroyedOneWithoutAWarning()
    {
        TargetTexture? rt = null;
        VrokCommonResource.CheckRT("a", ref rt, 8, 8, 0, TargetFormat.Rgba8, false);
        var gone = rt!;
        // The variable still refers to the destroyed texture, so CheckRT has to look at whether it
        // is alive, not just at null.
        EngineObject.DestroyImmediate(gone);

        VrokCommonResource.CheckRT("a", ref rt, 8, 8, 0, TargetFormat.Rgba8, false);

        Assert.NotSame(gone, rt);
        Assert.True(rt!.IsAlive);
        Assert.Empty(Warnings);
    }

    [Fact]
    public void EachSafeReleaseDestroysAtOnceAndForgetsAndIgnoresNothing()
    {
        TargetTexture? target = new(4, 4, 0);
        Texture? texture = new Texture2D(2, 2);
        Material? material = new(new Shader("plain"));
        // Second references, because SafeRelease clears the variables and the destroyed state
        // could not be read through them.
        var (t0, t1, m0) = (target, texture, material);

        VrokCommonResource.SafeRelease(ref target);
        VrokCommonResource.SafeRelease(ref texture);
        VrokCommonResource.SafeRelease(ref material);

        // Compared as plain objects: the variables must really be null, not merely refer to
        // destroyed objects.
        Assert.Equal((null, null, null), ((object?)target, (object?)texture, (object?)material));
        Assert.True(t0.IsDestroyed && t1.IsDestroyed && m0.IsDestroyed);

        // The variables are null now, and a second release must pass without throwing.
        VrokCommonResource.SafeRelease(ref target);
        VrokCommonResource.SafeRelease(ref texture);
        VrokCommonResource.SafeRelease(ref material);
        Assert.Null(target);
    }
}
