/*
 * Checks how FrustumCullingManager tests boxes, added from Lua under integer ids, against the main
 * camera's view and reports the ids whose visibility flipped. A typical test makes a main camera,
 * steps once and calls Create, which leaves the manager in the Lua global mgr and normally
 * registers the function record. It then adds boxes, moves or turns the camera, steps again and
 * reads the reports with Changes, which also empties them. Managers by index and the pool of box
 * records are static, so they are reset before and after each test.
 */
using System.Globalization;
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Scene;

/// <summary>
/// The culling manager on a headless host with a main camera at the origin looking along +Z. The scripts'
/// function records each change table as sorted "id=bool" entries; <see cref="Changes"/> takes them.
/// </summary>
public sealed class FrustumCullingManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new(1.0 / 30.0);
    private readonly LuaState _lua = new();
    private readonly CaptureLogSink _log = new();

    public FrustumCullingManagerTests()
    {
        FrustumCullingManager.ResetForTests();
        // Has to come before the script below, which looks up QuarnClient.FrustumCullingManager as
        // soon as it runs.
        SceneVisibilityBindings.Register(_lua);
        // Lua's pairs has no fixed order, so the entries are sorted to give one comparable text: a
        // table with 2 true and 1 false becomes "1=false,2=true". The sort is by text, not by
        // number.
        _lua.DoString("""
            changes = {}
            M = QuarnClient.FrustumCullingManager
            function record(t)
              local c = {}
              for k, v in pairs(t) do
                assert(math.type(k) == "integer" and type(v) == "boolean")
                c[#c + 1] = k .. "=" .. tostring(v)
              end
              table.sort(c)
              changes[#changes + 1] = table.concat(c, ",")
            end
            """);
    }

    public void Dispose()
    {
        FrustumCullingManager.ResetForTests();
        // The static reference is cleared before the state it points to is disposed. The host also
        // goes before the Lua state, because its managers can still hold a Lua function.
        SceneVisibilityBindings.Lua = null;
        _log.Dispose();
        _host.Dispose();
        _lua.Dispose();
    }

    private static Camera NewMainCamera(string name = "Main")
    {
        var go = new GameObject(name) { tag = "MainCamera" };
        return go.AddComponent<Camera>();
    }

    /// <summary>
    /// Each call of record gives one element, so two calls arrive as "1=true;2=true" and are split
    /// in two. Empty text is answered with an empty array, since Split would return one empty
    /// string.
    /// </summary>
    private string[] Changes()
    {
        var text = (string)_lua.DoString("local c = table.concat(changes, ';') changes = {} return c")[0]!;
        return text.Length == 0 ? [] : text.Split(';');
    }

    /// <summary>
    /// The global mgr is overwritten on each call, so later script lines act on the manager made
    /// last. Invariant formatting keeps the minus sign of a value such as -3 valid Lua in any
    /// culture.
    /// </summary>
    private FrustumCullingManager Create(int index = 1, int farPanel = 0, bool register = true)
    {
        var m = (FrustumCullingManager?)_lua.DoString(string.Create(CultureInfo.InvariantCulture, $"mgr = M.CreateCullingManager({index}, {farPanel}) return mgr"))[0];
        Assert.NotNull(m);
        if (register) _lua.DoString("mgr:RegisterLuaHandler(record)");
        return m!;
    }

    [Fact]
    public void WithoutAMainCameraThereIsNoManagerAndALogLine()
    {
        var r = _lua.DoString("return M.CreateCullingManager(3, 0)");
        Assert.Null(r[0]);
        Assert.True(_log.Has(LogLevel.Warning, "no main camera"));
        // The refused index must not leave an entry behind.
        Assert.Empty(FrustumCullingManager.frustumCullings);
    }

    /// <summary>
    /// Box 1 lies ahead of the camera at z 5 to 6 and box 2 behind it at z -6 to -5. Both start
    /// hidden, so the first small move reports box 1 alone, and the half turn flips both in one
    /// table.
    /// </summary>
    [Fact]
    public void OnlyChangesAreReportedAndOnlyWhenTheCameraMovedOrTurned()
    {
        var cam = NewMainCamera();
        _host.Step();
        var m = Create();
        Assert.Same(cam.gameObject, m.gameObject);
        _lua.DoString("""
            mgr:AddEntity(1, -1, -1, 5, 1, 1, 6)
            mgr:AddEntity(2, -1, -1, -6, 1, 1, -5)
            """);
        // The pose is still the one taken at creation, so box 1 is not reported although it is in
        // view.
        _host.StepFrames(3);
        Assert.Empty(Changes());

        cam.transform.position = new Vector3(0, 0, 0.1f);
        _host.Step();
        Assert.Equal(["1=true"], Changes());
        _host.StepFrames(2);
        Assert.Empty(Changes());

        cam.transform.rotation = MathUtil.Euler(0, 180, 0);
        _host.Step();
        Assert.Equal(["1=false,2=true"], Changes());

        // Turning without a change of visibility tests but does not call.
        cam.transform.rotation = MathUtil.Euler(0, 175, 0);
        _host.Step();
        Assert.Empty(Changes());
        // The recorded direction has followed the turn to 175 degrees, which shows that the test
        // ran even though nothing was reported.
        Assert.Equal(cam.transform.forward, m.lastCameraDir);
    }

    /// <summary>
    /// A far panel of 1 is the lowest that counts. With 0 and -3 the depth is 1000, the camera's
    /// own far plane, which the test leaves untouched.
    /// </summary>
    [Theory]
    [InlineData(0, 1000f)]
    [InlineData(-3, 1000f)]
    [InlineData(1, 1f)]
    [InlineData(50, 50f)]
    public void TheFarDepthIsTheFarPanelFromOneOnElseTheCamerasFarPlane(int farPanel, float far)
    {
        var cam = NewMainCamera();
        cam.fieldOfView = 50;
        cam.nearClipPlane = 0.7f;
        _host.Step();
        var m = Create(1, farPanel);
        Assert.Equal(far, m.mFrustum.FarZ);
        Assert.Equal(0.7f, m.mFrustum.NearZ);
        // The factor is the tangent of half the field of view: 50 degrees halves to 25, and
        // 0.017453292 turns degrees into radians. The sideways factor is the same value times the
        // aspect ratio.
        Assert.Equal(MathF.Tan(25 * 0.017453292f), m.mFrustum.uFactor);
        Assert.Equal(m.mFrustum.uFactor * cam.aspect, m.mFrustum.rFactor);
    }

    [Fact]
    public void TheSameIndexReinitialisesItsManagerAndAnotherIndexMakesAnother()
    {
        NewMainCamera();
        _host.Step();
        var first = Create(1, 50);
        var frustum = first.mFrustum;
        var again = Create(1, 80);
        Assert.Same(first, again);
        // The component is kept but its frustum is built anew, so a reference to the old frustum
        // goes on showing a depth of 50.
        Assert.NotSame(frustum, again.mFrustum);
        Assert.Equal(80f, again.mFrustum.FarZ);
        var other = Create(2, 0);
        Assert.NotSame(first, other);
        Assert.Equal(2, FrustumCullingManager.frustumCullings.Count);
    }

    [Fact]
    public void WithoutAFunctionNothingIsTestedAndThePoseIsNotRecorded()
    {
        var cam = NewMainCamera();
        _host.Step();
        var m = Create(register: false);
        _lua.DoString("mgr:AddEntity(7, -1, -1, 5, 1, 1, 6)");
        cam.transform.position = new Vector3(0, 0, 0.5f);
        _host.Step();
        // The camera stands at z 0.5, but the skipped test left the recorded position at zero.
        // That difference is what makes the next step report box 7 without another move.
        Assert.Equal(Vector3.Zero, m.lastCameraPos);

        // The first test after registering compares with the pose of Init.
        _lua.DoString("mgr:RegisterLuaHandler(record)");
        _host.Step();
        Assert.Equal(["7=true"], Changes());

        _lua.DoString("mgr:UnregisterLuaHandler()");
        cam.transform.position = new Vector3(0, 0, -100);
        _host.Step();
        Assert.Empty(Changes());
        Assert.Null(m.mShowChange);
    }

    [Fact]
    public void ReusedAndNewRecordsStartHiddenAndAreReportedWhenInView()
    {
        var cam = NewMainCamera();
        _host.Step();
        var m = Create();
        _lua.DoString("""
            mgr:AddEntity(1, -1, -1, 5, 1, 1, 6)
            mgr:AddEntity(2, -1, -1, 7, 1, 1, 8)
            """);
        cam.transform.position = new Vector3(0, 0, 0.1f);
        _host.Step();
        Assert.Equal(["1=true,2=true"], Changes());
        var records = m.objects.ToArray();

        _lua.DoString("mgr:RemoveAllEntity()");
        Assert.Empty(m.objects);
        // The pool holds the records in reverse and is used from its end, so id 3 gets records[0],
        // id 4 gets records[1] and id 5 finds the pool empty and gets a new one.
        Assert.Equal([records[1], records[0]], FrustumCullingManager.entityPool);
        _lua.DoString("""
            mgr:AddEntity(3, -1, -1, 5, 1, 1, 6)
            mgr:AddEntity(4, -1, -1, 7, 1, 1, 8)
            mgr:AddEntity(5, -1, -1, 9, 1, 1, 10)
            """);
        Assert.Same(records[0], m.objects[0]);
        Assert.Same(records[1], m.objects[1]);
        Assert.Empty(FrustumCullingManager.entityPool);
        _host.StepFrames(2);
        Assert.Empty(Changes());

        cam.transform.position = new Vector3(0, 0, 0.2f);
        _host.Step();
        // Both reused records were visible when they were pooled. Had they kept that state, ids 3
        // and 4 would count as unchanged and be missing here.
        Assert.Equal(["3=true,4=true,5=true"], Changes());
    }

    [Fact]
    public void AnIdAddedTwiceHasBothBoxesTestedUnderThatId()
    {
        var cam = NewMainCamera();
        _host.Step();
        var m = Create();
        _lua.DoString("""
            mgr:AddEntity(9, -1, -1, 5, 1, 1, 6)
            mgr:AddEntity(9, -1, -1, -6, 1, 1, -5)
            """);
        cam.transform.position = new Vector3(0, 0, 0.1f);
        _host.Step();
        Assert.Equal(["9=true"], Changes());
        Assert.Equal([true, false], m.objects.Select(o => o.isShow));
        // After the turn the front box writes 9=false and the back box then writes 9=true over it,
        // because the boxes are tested in the order they were added.
        cam.transform.rotation = MathUtil.Euler(0, 180, 0);
        _host.Step();
        // Both boxes changed; the table holds the last one written.
        Assert.Equal(["9=true"], Changes());
        Assert.Equal([false, true], m.objects.Select(o => o.isShow));
    }

    [Fact]
    public void TheScriptsUpdateTestsAtOnce()
    {
        var cam = NewMainCamera();
        _host.Step();
        Create();
        _lua.DoString("mgr:AddEntity(1, -1, -1, 5, 1, 1, 6)");
        cam.transform.position = new Vector3(0, 0, 0.3f);
        _lua.DoString("mgr:Update()");
        Assert.Equal(["1=true"], Changes());
        // The script's call also recorded the new pose, so the frame that follows finds no
        // movement and reports nothing a second time.
        _host.Step();
        Assert.Empty(Changes());
    }

    [Fact]
    public void AFailingFunctionIsLoggedAndTheRecordsKeepTheirNewState()
    {
        var cam = NewMainCamera();
        _host.Step();
        var m = Create(register: false);
        _lua.DoString("""
            mgr:RegisterLuaHandler(function(t) error("broken handler") end)
            mgr:AddEntity(1, -1, -1, 5, 1, 1, 6)
            """);
        cam.transform.position = new Vector3(0, 0, 0.1f);
        _host.Step();
        Assert.True(_log.Has(LogLevel.Error, "broken handler"));
        // The new state is stored whether or not the function succeeds, so this change is not
        // reported again. The table key is a long because Lua integers arrive as 64-bit values.
        Assert.True(m.objects[0].isShow);
        Assert.NotNull(m.table);
        Assert.Equal(true, m.table![1L]);
    }

    [Fact]
    public void AManagerWhoseCameraWasDestroyedIsReplacedOnTheNewMainCamera()
    {
        var oldCam = NewMainCamera("Old");
        _host.Step();
        var old = Create();
        _lua.DoString("mgr:AddEntity(1, -1, -1, 5, 1, 1, 6)");
        EngineObject.Destroy(oldCam.gameObject);
        // The destruction has taken effect after this step, and the box's record has gone back to
        // the static pool.
        _host.Step();
        Assert.True(old.IsDestroyed);
        Assert.Single(FrustumCullingManager.entityPool);

        Assert.Null(_lua.DoString("return M.CreateCullingManager(1, 0)")[0]);
        var newCam = NewMainCamera("New");
        _host.Step();
        var replaced = Create();
        Assert.NotSame(old, replaced);
        Assert.Same(newCam, replaced.mCamera);
        Assert.Same(newCam.gameObject, replaced.gameObject);
        Assert.Same(replaced, FrustumCullingManager.frustumCullings[1]);
        _lua.DoString("mgr:AddEntity(2, -1, -1, 5, 1, 1, 6)");
        newCam.transform.position = new Vector3(0, 0, 0.1f);
        _host.Step();
        // Box 1 had the same bounds and would be in view too, so its absence shows that boxes are
        // not carried over to the replacement.
        Assert.Equal(["2=true"], Changes());
    }
}
