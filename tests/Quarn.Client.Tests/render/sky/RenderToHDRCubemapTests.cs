using Quarn.Engine.Assets;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The sky bake where it cannot run: no description, no window.</summary>
public sealed class RenderToHDRCubemapTests : RenderTest
{
    [Fact]
    public void WithoutADescriptionNothingIsBakedAndItSaysWhy()
    {
        var baker = new RenderToHDRCubemap();
        Assert.False(baker.Render(new CubeTexture(4), null, false));
        Assert.Contains(Logs.Messages, m => m.Contains("no sky description", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAWindowTheCubeIsLeftAsItWas()
    {
        var baker = new RenderToHDRCubemap { data = new VrokHDRData() };
        var cube = new CubeTexture(4);
        int version = cube.Version;
        Assert.False(baker.Render(cube, null, false));
        Assert.Equal(version, cube.Version);
        Assert.Contains(Logs.Messages, m => m.Contains("could not be read back", StringComparison.Ordinal));
        baker.Release();
        Assert.Null(baker.mat);
    }
}
