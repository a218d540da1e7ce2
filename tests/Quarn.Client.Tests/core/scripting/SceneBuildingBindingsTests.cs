/*
 * Runs Lua snippets against the engine types that the client's bindings expose, and checks both
 * the values a script reads back and the C# objects behind them. The constructor applies each
 * registration in ClientBindings.All to one fresh LuaState, and Run executes a chunk on it.
 * Globals set by one chunk, such as cam, culling or obj, are therefore still there for the next
 * Run in the same test, with host frames stepped in between where needed.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Scripts;

/// <summary>What a map-building script does with the engine, through every registration of the script server, on a headless host.</summary>
public sealed class SceneBuildingBindingsTests : ClientStateTest
{
    private readonly HeadlessHost _host = new(1.0 / 30.0);
    private readonly LuaState _lua = new();

    public SceneBuildingBindingsTests()
    {
        foreach (var register in ClientBindings.All) register(_lua);
    }

    protected override void OnDispose()
    {
        // The Lua state goes before the host, the reverse of the order in which the field
        // initialisers made them.
        _lua.Dispose();
        _host.Dispose();
    }

    private object?[] Run(string code) => _lua.DoString(code);

    [Fact]
    public void AScriptMakesAnObjectWithACameraAndALightAndReadsThemBack()
    {
        var r = Run("""
            local go = Engine.GameObject.New('map camera')
            go.tag = 'MainCamera'
            cam = go:GetOrAddComponent('Camera')
            cam.clearFlags = Engine.ClearMode.SolidColor
            cam.backgroundColor = { r = 0.25, g = 0.5, b = 0.75, a = 1 }
            cam.farClipPlane = 500
            cam.fieldOfView = 45
            go:GetOrAddComponent('SceneLight')
            local light = go:GetComponent('SceneLight')
            light.color = { r = 1, g = 0.5, b = 0.25 }
            light.intensity = 1.5
            local main = Engine.Camera.main
            return main.gameObject.name, go:GetOrAddComponent('Camera').farClipPlane, main.clearFlags,
              main.backgroundColor.b, main.fieldOfView, light.color.g, light.color.a, light.intensity,
              go:GetComponent('Camera') ~= nil and go:GetComponent('CameraCulling') == nil
            """);
        // The types matter as well as the values: the integer 500 comes back as the double 500.0
        // and the enum as a long. The light's colour was given without a, and reads back with
        // alpha 1.
        Assert.Equal(["map camera", 500.0, (long)ClearMode.SolidColor, 0.75, 45.0, 0.5, 1.0, 1.5, true], r);

        // The script's objects are the scene's: one camera (asking again added none) and one light.
        var cam = Assert.Single(Camera.allCameras);
        Assert.Same(cam, Camera.main);
        Assert.Equal(new Color(0.25f, 0.5f, 0.75f, 1f), cam.backgroundColor);
        var light = Assert.Single(cam.gameObject.GetComponents<SceneLight>());
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 1f), light.color);
        Assert.Equal(1.5f, light.intensity);
    }

    [Fact]
    public void AScriptSetsALayerDistanceThroughCameraCullingAndTheCameraHasItAFrameLater()
    {
        Run("""
            local go = Engine.GameObject.New('map camera')
            cam = go:GetOrAddComponent('Camera')
            culling = go:GetOrAddComponent('CameraCulling')
            """);
        // The distance is set only after a step, so its arrival at the camera can be watched on a
        // frame of its own.
        _host.Step();
        var r = Run("""
            culling:SetDistance(12, 150)
            local before = cam.layerCullDistances[13]
            return before, culling:GetDistance(12), culling.camera == cam, cam.layerCullSpherical
            """);
        // Lua counts from 1, so layer 12 is entry 13. The culling component knows 150 at once,
        // while the camera still has 0 until the next step.
        Assert.Equal([0.0, 150.0, true, true], r);
        _host.Step();
        // There is one entry for each of 32 layers, and the neighbour d[12], which is layer 11,
        // keeps its 0.
        Assert.Equal([150.0, 32L, 0.0], Run("local d = cam.layerCullDistances return d[13], #d, d[12]"));
    }

    [Fact]
    public void ScriptsReadTheDefaultCullList()
    {
        var r = Run("""
            local list = QuarnClient.CameraCullDistance.GetDefaultCullDistances()
            local out = {}
            for i, d in ipairs(list) do out[i] = d._name .. '=' .. d._distance end
            return table.concat(out, ','), list[1]._name == QuarnClient.LayerName.BigElement
            """);
        // The entries come in list order, not sorted by name, and the distances are floats, hence
        // 200.0 in the text.
        Assert.Equal(["12=200.0,13=100.0,14=50.0,6=30.0,15=50.0,10=100.0", true], r);
    }

    [Theory]
    [InlineData("'Transform'")]
    [InlineData("'AoiManager'")]
    [InlineData("'System.IO.FileInfo'")]
    [InlineData("'camera'")]
    [InlineData("nil")]
    public void OnlyTheListedKindsCanBeAddedByName(string name)
    {
        // The name is pasted in as Lua source: the inner quotes in the data make strings, and nil
        // goes in bare. 'camera' differs from an accepted name only in case.
        var r = Run($"local go = Engine.GameObject.New('plain') obj = go return go:GetOrAddComponent({name}) == nil");
        Assert.Equal([true], r);
        var go = Assert.IsType<GameObject>(Run("return obj")[0]);
        // A single component on the new object means that the refused name added nothing.
        Assert.Single(go.GetComponents<Component>());
        Assert.True(Logs.Has(LogLevel.Warning, "GetOrAddComponent"));
    }

    [Fact]
    public void AddingToADestroyedObjectAnswersNil()
    {
        // Destroy and the add are in the same chunk with no frame between, so the object must
        // count as destroyed at once.
        var r = Run("""
            local go = Engine.GameObject.New('gone')
            Engine.Object.Destroy(go)
            return go:GetOrAddComponent('Camera') == nil
            """);
        Assert.Equal([true], r);
        Assert.Empty(Camera.allCameras);
    }
}
