/*
 * Checks which shader values and keyword the height fog component gives to the draws of its own
 * camera, using a headless host that records frames instead of showing them. The constructor sets
 * up the two drawers; each test then adds cameras and a fog, sets its fields, and calls Step to
 * record a frame. Ground and Value pick the draw of one drawer for one camera out of that frame,
 * so fields changed after a Step show only after the next one.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// What the height fog gives the draws of its camera, seen in the recorded frame: a lit ground (which
/// reads the fog values and keyword) and a role (which reads the role parameters) in front of two cameras.
/// </summary>
public sealed class ExponentialHeightFogCtrlTests : IDisposable
{
    private const string Keyword = "VROK_HEIGHT_FOG";
    /// <summary>
    /// Field initialisers run before the constructor body, so the host exists by the time the
    /// drawers are made.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly MeshDrawer _ground;
    private readonly MeshDrawer _role;

    public ExponentialHeightFogCtrlTests()
    {
        _ground = MakeDrawer("ground", "Quarn/Lit", new Vector3(0, 0, 20));
        _role = MakeDrawer("role", "Quarn/Role", new Vector3(1, 0, 20));
    }

    public void Dispose() => _host.Dispose();

    private static Camera NewCamera(string name, Vector3 at, float depth)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var camera = go.AddComponent<Camera>();
        camera.depth = depth;
        return camera;
    }

    private RenderStep Ground(Camera camera) => Single(_host.World, camera, _ground);

    /// <summary>
    /// Reads the uniform as that one draw saw it, not the current global value, which is what lets
    /// two cameras in one frame be told apart.
    /// </summary>
    private Vector4 Value(Camera camera, MeshDrawer drawer, string uniform) => VectorOf(_host.World, Single(_host.World, camera, drawer), uniform);

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    public void OnlyTheCameraWithTheFogDrawsWithTheKeywordAndItsValues(float foggedDepth, float plainDepth)
    {
        // The data swaps the depths, so the fogged camera comes once before and once after the
        // plain one; a keyword leaking either way would show.
        var fogged = NewCamera("map", new Vector3(0, 3, 0), foggedDepth);
        var fog = fogged.gameObject.AddComponent<ExponentialHeightFogCtrl>();
        fog.fogHeight = 2;
        // The two nines are there to be overwritten; only z and w should survive.
        fog.GlobalRoleParam = new Vector4(9, 9, 0.25f, 0.5f);
        var plain = NewCamera("other", Vector3.Zero, plainDepth);

        _host.Step();

        Assert.True(Has(Ground(fogged), Keyword));
        Assert.Equal(new Vector4(0.0031f, 0.663f, 2f, 10f), Value(fogged, _ground, "_HeightFogParam"));
        // The fog colour becomes the scene's, and the camera's draws see it in the very frame it is set.
        Assert.Equal(new Vector4(0.2f, 0.5f, 1f, 0.8f), Value(fogged, _ground, "_FogColor"));
        // x and y come from the role controls; z and w stay as set.
        Assert.Equal(new Vector4(-0.35f, 0f, 0.25f, 0.5f), Value(fogged, _role, "_GlobalRoleParam"));
        Assert.False(Has(Ground(plain), Keyword));
        // Once the frame is over the global keyword is off again, so the fog holds only around its
        // own camera's draws.
        Assert.False(Shader.IsKeywordEnabled(Keyword));
        Assert.Equal(new Color(0.2f, 0.5f, 1f, 0.8f), SceneEnvironment.Current.fogColor);
    }

    [Fact]
    public void WithTheFogSwitchedOffTheKeywordStaysOffButTheValuesArePublished()
    {
        var camera = NewCamera("map", Vector3.Zero, 0);
        var fog = camera.gameObject.AddComponent<ExponentialHeightFogCtrl>();
        fog.heightFogEnable = false;
        fog.fogDensity = 0.5f;
        // Switched on beforehand, so the disabled fog has to clear the keyword actively; merely
        // not setting it would fail.
        Shader.EnableKeyword(Keyword);

        _host.Step();

        Assert.False(Has(Ground(camera), Keyword));
        Assert.Equal(0.5f, Value(camera, _ground, "_HeightFogParam").X);
    }

    [Theory]
    [InlineData(false, 4f, 4f, 4f)]
    [InlineData(true, 4f, 9f, 14f)]
    [InlineData(true, -1f, 4f, 9f)]
    public void RaisingTheCameraBy5RaisesThePublishedHeightOnlyWhenItFollowsTheCamera(bool heightBaseCamera, float fogHeight, float publishedLow, float publishedHigh)
    {
        var camera = NewCamera("map", new Vector3(7, 5, 0), 0);
        var fog = camera.gameObject.AddComponent<ExponentialHeightFogCtrl>();
        fog.heightBaseCamera = heightBaseCamera;
        fog.fogHeight = fogHeight;

        _host.Step();
        var low = Value(camera, _ground, "_HeightFogParam").Z;
        // When following, the published height is camera y plus fogHeight: 5 + 4 = 9, then 10 + 4
        // = 14. With -1 it is 4, then 9.
        camera.transform.position += new Vector3(0, 5, 0);
        _host.Step();
        var high = Value(camera, _ground, "_HeightFogParam").Z;

        Assert.Equal(publishedLow, low);
        Assert.Equal(publishedHigh, high);
        Assert.Equal(high, fog.heightFogParam2.Z);
        // The component keeps both: heightFogParam has the height as set, heightFogParam2 the
        // published one.
        Assert.Equal(fogHeight, fog.heightFogParam.Z);
    }
}
