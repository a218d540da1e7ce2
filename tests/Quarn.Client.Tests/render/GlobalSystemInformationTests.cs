/*
 * Checks the component that publishes a wrapping clock to the shaders as a global float and keeps
 * a keyword on while it is enabled. Each test steps its own headless host, and the component's
 * static instance is cleared before and after, since it would otherwise carry over into the next
 * test.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

public sealed class GlobalSystemInformationTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public GlobalSystemInformationTests() => GlobalSystemInformation.instacne = null;

    public void Dispose()
    {
        _host.Dispose();
        GlobalSystemInformation.instacne = null;
    }

    /// <summary>
    /// 89.98 + 0.03 = 90.01 passes 90, so 0.01 is published, while 0 + 0.03 is published unchanged.
    /// </summary>
    [Theory]
    [InlineData(89.98f, 0.03, 0.01f)]
    [InlineData(89.75f, 0.25, 90f)] // reaching 90 exactly is not past it
    [InlineData(0f, 0.03, 0.03f)]
    [InlineData(45.5f, 0.25, 45.75f)]
    public void EachFrameAddsTheFrameTimeAndWrapsPast90(float start, double frame, float published)
    {
        var info = new GameObject("info").AddComponent<GlobalSystemInformation>();
        // One frame runs before the time is overwritten, so the step after it is the only one that
        // adds to `start`.
        _host.Step();
        info.time = start;
        _host.FrameTime = frame;

        _host.Step();

        Assert.Equal(published, Shader.GetGlobalFloat("_OzmirTime"), 4);
        Assert.Equal(published, info.time, 4);
        Assert.True(Shader.IsKeywordEnabled("OUTSIZE_TIME"));
        Assert.Same(info, GlobalSystemInformation.instacne);

        info.enabled = false;
        Assert.False(Shader.IsKeywordEnabled("OUTSIZE_TIME"));
    }

    [Fact]
    public void GetInstacneMakesOneObjectThatSurvivesSceneLoadsAndMakesANewOneWhenItIsGone()
    {
        var first = GlobalSystemInformation.GetInstacne();
        Assert.Equal("GlobalSystemInformation", first.gameObject.name);
        Assert.Same(first, GlobalSystemInformation.GetInstacne());

        var other = new GameObject("scene object");
        _host.World.RegisterScene("next", () => { });
        Assert.True(_host.World.LoadScene("next"));
        _host.Step();
        // The death of the plain object shows that the scene really changed, which gives the
        // survival of `first` its meaning.
        Assert.False(other.IsAlive);
        Assert.True(first.IsAlive);
        Assert.Same(first, GlobalSystemInformation.GetInstacne());

        EngineObject.DestroyImmediate(first.gameObject);
        var second = GlobalSystemInformation.GetInstacne();
        Assert.NotSame(first, second);
        Assert.True(second.isActiveAndEnabled);
    }
}
