using System.Text.Json;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Scene.Map;

/// <summary>The sample game, booted headless on the built sample content, assembles the map its configuration names.</summary>
public sealed class SampleMapBootTests : ClientBootTest
{
    private const string Assembled = "[game] sample map test assembled: 10 elements, 2 effects, 2 colliders, 1 timelines";

    /// <summary>The sample content's own configuration, as the packaged client reads it.</summary>
    private static Dictionary<string, object> SampleConfig() =>
        JsonSerializer.Deserialize<Dictionary<string, object>>(File.ReadAllText(Path.Combine(SampleContent.RepoRoot(), "content", "configx.game")))!;

    [Fact]
    public void TheSampleConfigurationsMapIsAssembledWithAllItsGroupsAndTheLoadingViewClosesAfter()
    {
        SampleContent.CopyTo(Packaged.Path);
        Boot(SampleConfig());
        StepPacedUntil(() => State == GameStateID.Playing);
        // The map loads over later frames: the loading view is still shown when playing begins.
        Assert.True(InitModule.Instance.GInitLoadingView.IsOpen);
        StepPacedUntil(() => Logs.Messages.Any(m => m.Contains("sample map", StringComparison.Ordinal)));

        Assert.Contains(Assembled, Logs.Messages);
        Assert.False(InitModule.Instance.GInitLoadingView.IsOpen);
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("map", StringComparison.OrdinalIgnoreCase));
        // The scene the script built: its camera is the main one and has the map's cull distances.
        var camera = Quarn.Engine.Rendering.Camera.main;
        Assert.NotNull(camera);
        Assert.Equal((50f, 200f), (camera!.layerCullDistances[14], camera.layerCullDistances[12]));
    }

    [Fact]
    public void WithoutASampleMapNothingIsAssembledAndTheLoadingViewStays()
    {
        SampleContent.CopyTo(Packaged.Path);
        var config = SampleConfig();
        config.Remove("SampleMap");
        Boot(config);
        StepPacedUntil(() => State == GameStateID.Playing);
        for (int i = 0; i < 30; i++) Host.Step();
        Assert.True(InitModule.Instance.GInitLoadingView.IsOpen);
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("sample map", StringComparison.Ordinal));
    }
}
