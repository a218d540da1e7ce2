/*
 * Sets pre and post render callbacks on a camera's PostEffector from Lua, steps the host, and
 * reads the recorded draws, the logs and counters kept in Lua. Set-up passes through Lua globals
 * such as cam, fx and calls, which later chunks and the callbacks read. Where there are two
 * cameras, depth puts A before B, and only A has a PostEffector. B therefore shows what A's hooks
 * left behind and whether the frame went on.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;
using QuarnClient;
using static Quarn.Client.Tests.Render.RecordedDraws;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The camera hooks as a script sets them, on the script server the game runs: what the pre callback
/// sets reaches every draw of its camera, what the post callback sets none of them but the next camera's.
/// </summary>
public sealed class PostEffectorTests : RenderTest
{
    /// <summary>
    /// Belongs to the shared ScriptManager, so it is of use only until OnDispose resets that.
    /// </summary>
    private readonly LuaState _lua;

    public PostEffectorTests()
    {
        // The order matters: mLuaServer is read only after Init, and the state is fetched once the
        // server has started.
        var scripts = ScriptManager.Instance;
        scripts.Init();
        scripts.mLuaServer!.Start(null, null);
        _lua = scripts.GetLuaState()!;
    }

    protected override void OnDispose()
    {
        // ScriptManager is a singleton, so callbacks and globals left in it would reach the next
        // test. It is reset before the base class takes down its own part.
        ScriptManager.ResetForTests();
        base.OnDispose();
    }

    /// <summary>
    /// Reads the colour from the recorded draw and not from SceneEnvironment, which by the end of
    /// the frame already holds what post set.
    /// </summary>
    private static Vector4 FogOf(Camera camera, MeshDrawer drawer) => VectorOf(World.Current, Single(World.Current, camera, drawer), "_FogColor");

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PreRunsBeforeTheCamerasFirstDrawAndPostAfterItsLast(bool preFails)
    {
        var env = SceneEnvironment.Current;
        env.fog = true;
        env.fogColor = Color.white;
        // Two distances give each camera a first and a last draw. The near one shows that pre ran
        // in time, the far one that post did not run too early.
        var near = MakeDrawer("near", "Quarn/Lit", new Vector3(0, 0, 4));
        var far = MakeDrawer("far", "Quarn/Lit", new Vector3(0, 0, 9));
        var a = MakeCamera("A");
        a.depth = 0;
        a.gameObject.AddComponent<PostEffector>();
        var b = MakeCamera("B");
        b.depth = 1;

        _lua.SetGlobal("cam", a.gameObject);
        _lua.SetGlobal("fails", preFails);
        // The counter goes up before the error is raised, so a failed pre still counts as a run,
        // while its SetFogColor is never reached.
        _lua.DoString("""
            pre, post = 0, 0
            local R = QuarnClient.RenderSettingsUtility
            local fx = cam:GetComponent("PostEffector")
            fx:SetOnPreRenderDelegate(function()
              pre = pre + 1
              if fails then error("pre hook broke") end
              R.SetFogColor(1, 0, 0, 1)
            end)
            fx:SetOnPostRenderDelegate(function()
              post = post + 1
              R.SetFogColor(0, 0, 1, 1)
            end)
            """);

        for (int frame = 1; frame <= 2; frame++)
        {
            Host.Step();
            var counts = _lua.DoString("return pre, post");
            // Lua integers arrive as boxed Int64, and unboxing needs that exact type. The counts
            // must equal the frame number, so B's rendering does not set off A's hooks.
            Assert.Equal(((long)frame, (long)frame), ((long)counts[0]!, (long)counts[1]!));
            // Camera A draws near first and far last, all with what pre set (or the colour the frame
            // started with when pre failed); the next camera draws with what post set.
            var aColour = preFails ? (frame == 1 ? new Vector4(1, 1, 1, 1) : new Vector4(0, 0, 1, 1)) : new Vector4(1, 0, 0, 1);
            // With pre failing, frame 1 shows the white from the set-up. Frame 2 shows blue,
            // because post's colour from frame 1 stays in the settings and nothing resets it.
            Assert.Equal(aColour, FogOf(a, near));
            Assert.Equal(aColour, FogOf(a, far));
            Assert.Equal(new Vector4(0, 0, 1, 1), FogOf(b, near));
            Assert.Equal(new Vector4(0, 0, 1, 1), FogOf(b, far));
        }
        var broke = Logs.Entries.Where(e => e.Message.Contains("pre hook broke")).ToArray();
        // One failure in each of two frames gives two entries, so a failing callback stays set and
        // is tried again.
        Assert.Equal(preFails ? 2 : 0, broke.Length);
        Assert.All(broke, e => Assert.Equal(LogLevel.Warning, e.Level));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void ALaterCallbackReplacesTheEarlierAndTheSameFunctionIsWrappedOnce()
    {
        var fx = MakeCamera("A").gameObject.AddComponent<PostEffector>();
        _lua.SetGlobal("cam", fx.gameObject);
        // The function is a global so that the later chunks can pass the very same one. The local
        // fx ends with this chunk, which is why they fetch the component again.
        _lua.DoString("""
            calls = ""
            local fx = cam:GetComponent("PostEffector")
            function first() calls = calls .. "1" end
            fx:SetOnPreRenderDelegate(first)
            """);
        var wrapped = fx.m_OnPreRenderDelegate;
        _lua.DoString("""cam:GetComponent("PostEffector"):SetOnPreRenderDelegate(first)""");
        Assert.Same(wrapped, fx.m_OnPreRenderDelegate);
        _lua.DoString("""cam:GetComponent("PostEffector"):SetOnPreRenderDelegate(function() calls = calls .. "2" end)""");
        Host.StepFrames(2);
        // Two frames of the second function alone give "22"; callbacks that added up would give
        // "1212".
        Assert.Equal("22", _lua.DoString("return calls")[0]);
        Assert.Null(fx.m_OnPostRenderDelegate);
    }

    /// <summary>
    /// The first string of a row is also what the test below branches on, so rewording one means
    /// changing both. The last is null where no particular log line is looked for.
    /// </summary>
    public static TheoryData<string, string, string?> BadInput => new()
    {
        // scene, the script's set-up, a log line
        { "a number for the callback", "fx:SetOnPreRenderDelegate(42)", "PostEffectorOnPreRenderDelegate expected, got Int64" },
        { "a table for the callback", "fx:SetOnPostRenderDelegate({})", "PostEffectorOnPostRenderDelegate expected, got LuaTable" },
        { "nil clears the callback", "fx:SetOnPreRenderDelegate(function() calls = calls + 1 end) fx:SetOnPreRenderDelegate(nil)", null },
        { "a post callback that fails", "fx:SetOnPostRenderDelegate(function() calls = calls + 1; error('post hook broke') end)", "post hook broke" },
        { "a callback that destroys its camera", "fx:SetOnPreRenderDelegate(function() calls = calls + 1; Engine.Object.Destroy(cam) end)", null },
        { "a callback that destroys itself", "fx:SetOnPostRenderDelegate(function() calls = calls + 1; Engine.Object.Destroy(fx) end)", null },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadCallbacksAreRefusedOrLoggedAndTheFrameGoesOn(string scene, string setUp, string? logged)
    {
        var a = MakeCamera("A");
        a.depth = 0;
        a.gameObject.AddComponent<PostEffector>();
        var b = MakeCamera("B");
        b.depth = 1;
        _lua.SetGlobal("cam", a.gameObject);
        // calls and fx are globals, so the set-up text and its callbacks can use them. Starting
        // calls at 0 gives the cast below an integer even if no callback ever runs.
        _lua.DoString("calls = 0; fx = cam:GetComponent(\"PostEffector\")\n" + setUp);

        // Three frames tell a callback that ran once from one that runs in every frame.
        for (int frame = 0; frame < 3; frame++) Host.Step();

        // The next camera draws every frame whatever the hooks did.
        Assert.Equal(1, RenderDevice.FrameOf(World.Current).Steps.ToArray().Count(s => s.Kind == RenderStepKind.Clear && ReferenceEquals(s.Camera, b)));
        long calls = (long)_lua.DoString("return calls")[0]!;
        // A destroyed camera is not asked for its component, so fx is null both when the camera is
        // gone and when only the component is.
        var fx = a.IsAlive ? a.GetComponent<PostEffector>() : null;
        // The refused values are checked apart and return early: their log line may be an error,
        // which the check after this block does not allow.
        if (scene.StartsWith("a number", StringComparison.Ordinal) || scene.StartsWith("a table", StringComparison.Ordinal))
        {
            // Refused by the binding with its error line; the script goes on and nothing is set.
            Assert.Single(Logs.Entries, e => e.Message.Contains(logged!, StringComparison.Ordinal));
            Assert.Equal((null, null), (fx!.m_OnPreRenderDelegate as Delegate, fx.m_OnPostRenderDelegate as Delegate));
            return;
        }
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
        switch (scene)
        {
            case "nil clears the callback":
                // The function was set and cleared before the first frame, so it must not have run
                // even once.
                Assert.Equal((0L, null), (calls, fx!.m_OnPreRenderDelegate));
                break;
            case "a post callback that fails":
                // Logged by the script error handler each time, and run again the next frame.
                Assert.Equal(3L, calls);
                Assert.Equal(3, Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains(logged!, StringComparison.Ordinal)));
                break;
            case "a callback that destroys its camera":
                // The camera goes away during its own pre callback in the first frame, so the two
                // later frames add no call.
                Assert.Equal(1L, calls);
                Assert.False(a.IsAlive);
                break;
            case "a callback that destroys itself":
                Assert.Equal(1L, calls);
                Assert.Null(fx);
                break;
        }
    }
}
