/*
 * Checks the order in which cameras record: their hooks, target binds, clears, draws and command
 * lists, also when one camera renders inside another's hook. CameraProbe components journal the
 * hook calls and run the actions a test gives them, and Timeline merges those entries with the
 * recorded steps of a frame, while Steps shows the recorded steps alone. Several tests look at
 * static state after the frame, such as Camera.current, TargetTexture.active and the shader
 * globals, because a nested or failing render must leave these as the outer sequence needs them.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using Quarn.Engine.Timing;

namespace Quarn.Engine.Tests.Rendering;

public sealed class FrameRecorderSequenceTests : RecorderTest
{
    /// <summary>
    /// The full sequence of one camera that draws the box to the screen. The target is bound only
    /// after BeforeCameraDraw, so whatever that hook binds or renders comes before the camera's own
    /// clear.
    /// </summary>
    private static readonly string[] MainAlone =
    [
        "Main.BeforeCameraCull(Main)", "Box.BeforeDrawnBy(Main)", "Main.BeforeCameraDraw(Main)",
        "SetTarget screen", "Clear colour depth", "Draw Box", "Main.AfterCameraDraw(Main)",
    ];

    /// <summary>
    /// The same sequence for the helper camera, with its texture as the target. Both arrays are
    /// spliced into the longer expectations below.
    /// </summary>
    private static readonly string[] ReflAlone =
    [
        "Refl.BeforeCameraCull(Refl)", "Box.BeforeDrawnBy(Refl)", "Refl.BeforeCameraDraw(Refl)",
        "SetTarget reflTex", "Clear colour depth", "Draw Box", "Refl.AfterCameraDraw(Refl)",
    ];

    /// <summary>
    /// The first value selects the trigger in the test's switch, and "automatic" matches no case
    /// there, so nothing asks the helper to render. The second is the whole expected timeline, so
    /// one additional hook or step also fails the test.
    /// </summary>
    public static TheoryData<string, string[]> HookOrders => new()
    {
        { "automatic", MainAlone },
        // A disabled camera draws only when asked, there and then (here in an Update), and not again at the render step.
        { "on request", [.. ReflAlone, .. MainAlone] },
        // Inside the outer camera's hook the inner one records in place; the outer target is bound again
        // (no clear of its own: the clear that follows is the outer camera's own clear flags).
        {
            "inside BeforeCameraDraw",
            [
                "Main.BeforeCameraCull(Main)", "Box.BeforeDrawnBy(Main)", "Main.BeforeCameraDraw(Main)",
                .. ReflAlone,
                "SetTarget screen", "Clear colour depth", "Draw Box", "Main.AfterCameraDraw(Main)",
            ]
        },
        { "inside AfterCameraDraw", [.. MainAlone, .. ReflAlone, "SetTarget screen"] },
    };

    [Theory]
    [MemberData(nameof(HookOrders))]
    public void Hooks_and_steps_come_in_the_sequence_order(string when, string[] expected)
    {
        var main = MakeCamera("Main", new Vector3(0, 0, -10));
        var mainProbe = main.gameObject.AddComponent<CameraProbe>();
        var refl = MakeCamera("Refl", new Vector3(0, 0, -5));
        refl.targetTexture = new TargetTexture(64, 64, 24) { name = "reflTex" };
        refl.enabled = false;
        refl.gameObject.AddComponent<CameraProbe>();
        var box = MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        box.gameObject.AddComponent<CameraProbe>();
        // The driver sits on an object of its own, so its Update runs outside both cameras'
        // sequences.
        var driver = Make.With<CameraProbe>("Driver");
        switch (when)
        {
            case "on request": driver.OnUpdate = refl.Render; break;
            case "inside BeforeCameraDraw": mainProbe.OnBeforeDraw = _ => refl.Render(); break;
            case "inside AfterCameraDraw": mainProbe.OnAfterDraw = _ => refl.Render(); break;
        }

        // Two frames are run and the latest is compared, so state left behind by the first would
        // show up as a difference.
        Host.StepFrames(2);

        Assert.Equal(expected, Timeline(Time.frameCount));
        // The outer camera's matrices are the globals again, and nothing is left current.
        Assert.Equal(main.worldToCameraMatrix, Shader.GetGlobalMatrix(Shader.PropertyToID("_MatrixV")));
        Assert.Equal(new Vector4(main.transform.position, 1), Shader.GetGlobalVector("_CameraPos"));
        Assert.Null(Camera.current);
        Assert.Null(TargetTexture.active);
    }

    [Fact]
    public void A_camera_on_an_inactive_object_renders_on_request_without_its_hooks()
    {
        var refl = MakeCamera("Refl", new Vector3(0, 0, -5));
        refl.targetTexture = new TargetTexture(64, 64, 24) { name = "reflTex" };
        refl.gameObject.AddComponent<CameraProbe>();
        // The probe is attached before the object is switched off, so it is the inactive state
        // that silences the hooks and not a missing component. An explicit Render call still
        // records.
        refl.gameObject.SetActive(false);
        MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        Make.With<CameraProbe>("Driver").OnUpdate = refl.Render;

        Host.Step();

        Assert.Equal(["SetTarget reflTex", "Clear colour depth", "Draw Box"], Timeline(Time.frameCount));
    }

    [Fact]
    public void Camera_current_is_the_recording_camera_in_its_hooks_and_back_to_the_outer_one_after_a_nested_render()
    {
        var main = MakeCamera("Main", new Vector3(0, 0, -10));
        var refl = MakeCamera("Refl", new Vector3(0, 0, -5));
        refl.enabled = false;
        var seen = new List<string>();
        var probe = main.gameObject.AddComponent<CameraProbe>();
        // The name is read on both sides of the nested render. The second read would give "Refl"
        // or fail on null if the outer camera were not put back.
        probe.OnBeforeDraw = _ =>
        {
            seen.Add(Camera.current!.name);
            refl.Render();
            seen.Add(Camera.current!.name);
        };
        refl.gameObject.AddComponent<CameraProbe>().OnBeforeDraw = _ => seen.Add(Camera.current!.name);

        Host.Step();

        Assert.Equal(["Main", "Refl", "Main"], seen);
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_component_and_camera_and_the_sequence_goes_on_restored()
    {
        var main = MakeCamera("Main", new Vector3(0, 0, -10));
        var refl = MakeCamera("Refl", new Vector3(0, 0, -5));
        refl.targetTexture = new TargetTexture(64, 64, 24) { name = "reflTex" };
        refl.enabled = false;
        MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        // The hook disturbs three things before it fails: it runs a nested camera, leaves a
        // foreign target active and then throws. The main camera must still bind the screen, clear
        // and draw as usual.
        main.gameObject.AddComponent<CameraProbe>().OnBeforeDraw = _ =>
        {
            refl.Render();
            LeaveAStrayActiveTarget();
            throw new InvalidOperationException("hook broke");
        };
        // The second camera must not inherit anything of the first one's failure.
        var second = MakeCamera("Second", new Vector3(0, 0, -20), depth: 1, clear: ClearMode.Depth);

        Host.Step();

        Assert.Contains(Logged.Entries, e => e.Level == LogLevel.Error
            && e.Message.Contains("CameraProbe on 'Main'", StringComparison.Ordinal)
            && e.Message.Contains("BeforeCameraDraw", StringComparison.Ordinal)
            && e.Message.Contains("camera 'Main'", StringComparison.Ordinal)
            && e.Message.Contains("hook broke", StringComparison.Ordinal));
        // The nested render comes first because it happens inside the hook. The second camera has
        // no SetTarget of its own because the screen is still bound, which also shows that the
        // stray texture did not stay in effect.
        Assert.Equal(
            ["SetTarget reflTex", "Clear colour depth", "Draw Box",
             "SetTarget screen", "Clear colour depth", "Draw Box",
             "Clear depth", "Draw Box"],
            Steps());
        // Each camera's draws carry their own camera; the matrices end as the last camera's.
        Assert.Equal([refl, main, second], DrawsOf("Box").Select(s => s.Camera));
        Assert.Equal(second.worldToCameraMatrix, Shader.GetGlobalMatrix(Shader.PropertyToID("_MatrixV")));
        Assert.Null(Camera.current);
        Assert.Null(TargetTexture.active);
    }

    /// <summary>
    /// Makes a texture that no camera here uses, so if it were still active after the hook it could
    /// not be mistaken for a regular target.
    /// </summary>
    private static void LeaveAStrayActiveTarget() => TargetTexture.active = new TargetTexture(8, 8, 0) { name = "stray" };

    [Fact]
    public void A_camera_asked_to_render_inside_itself_records_once_and_says_so_once()
    {
        var main = MakeCamera("Main", new Vector3(0, 0, -10));
        MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        // The inner call is refused while the outer sequence carries on, which prevents endless
        // recursion through the hook.
        main.gameObject.AddComponent<CameraProbe>().OnBeforeDraw = cam => cam.Render();

        Host.StepFrames(2);

        Assert.Single(DrawsOf("Box"));
        // The hook asks again in both frames, but the message appears once, so it is not repeated
        // per frame.
        Assert.Single(Logged.Messages, m => m.Contains("'Main' was asked to render while it is rendering", StringComparison.Ordinal));
    }

    [Fact]
    public void Cameras_record_in_depth_order_then_the_overlay_and_every_frame_starts_a_new_list()
    {
        // The cameras are created against their depth order, so the recorder has to sort them: -1
        // before 5.
        MakeCamera("Late", new Vector3(0, 0, -10), depth: 5, clear: ClearMode.Depth);
        MakeCamera("Early", new Vector3(0, 0, -10), depth: -1);
        var off = MakeCamera("Off", new Vector3(0, 0, -10), depth: 0);
        off.enabled = false;
        MakeDrawer("Box", Vector3.Zero, Mat("Lit"));

        Host.Step();
        // Taken before the next step, because Frame then describes the new frame. An equal result
        // afterwards shows that steps do not pile up.
        var first = Steps();
        Host.Step();

        Assert.Equal(["SetTarget screen", "Clear colour depth", "Draw Box", "Clear depth", "Draw Box"], first);
        Assert.Equal(first, Steps());
        Assert.Equal(["Early", "Late"], DrawsOf("Box").Select(s => s.Camera!.name));
    }

    [Fact]
    public void Command_lists_run_at_their_points_in_attach_order_for_every_camera_that_has_them_each_frame()
    {
        var a = MakeCamera("A", new Vector3(0, 0, -10));
        var b = MakeCamera("B", new Vector3(0, 0, -10), depth: 1, clear: ClearMode.Depth);
        MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        var cmdMat = Mat("Cmd");
        // Builds a list with a single draw whose mesh name makes it recognisable in Steps.
        RenderCommandList List(string mesh)
        {
            var m = MeshShapes.Quad();
            m.name = mesh;
            var l = new RenderCommandList(mesh);
            l.DrawMesh(m, Matrix4x4.Identity, cmdMat);
            return l;
        }
        var l1 = List("Cmd1");
        var l2 = List("Cmd2");
        var l3 = List("Cmd3");
        a.AddCommandList(CameraPoint.BeforeOpaque, l1);
        a.AddCommandList(CameraPoint.BeforeOpaque, l2);
        a.AddCommandList(CameraPoint.AfterImageEffects, l3);
        // The same list is attached to two cameras and must run once for each. Running it does not
        // use it up, as the second frame with equal steps shows.
        b.AddCommandList(CameraPoint.BeforeOpaque, l1);

        // Cmd3 comes after the box although it is drawn with the same material as the others,
        // because the attach point decides the place, not the queue.
        string[] expected =
        [
            "SetTarget screen", "Clear colour depth", "Draw Cmd1", "Draw Cmd2", "Draw Box", "Draw Cmd3",
            "Clear depth", "Draw Cmd1", "Draw Box",
        ];
        Host.Step();
        Assert.Equal(expected, Steps());
        Host.Step();
        Assert.Equal(expected, Steps());
    }

    [Fact]
    public void Command_list_ops_change_the_globals_in_order_while_the_camera_records()
    {
        var main = MakeCamera("Main", new Vector3(0, 0, -10));
        // The keyword group offers a choice between none, written "_", and FOO. That gives two
        // variants with the keys "" and "FOO".
        var shader = new Shader("Keyed", [], [["_", "FOO"]],
            [new ShaderLevel(100, new Dictionary<string, string>(), [Pass("P", ("_Tint", UniformType.Float))])]);
        var material = new Material(shader);
        Mesh Named(string n) { var m = MeshShapes.Quad(); m.name = n; return m; }
        var list = new RenderCommandList("ops");
        int tint = Shader.PropertyToID("_Tint");
        // Sets and draws alternate, so each draw has to take the globals as they stand when it is
        // reached. If they were read once at the end, both draws would carry 2 and FOO.
        list.SetGlobalFloat(tint, 1);
        list.DrawMesh(Named("One"), Matrix4x4.Identity, material);
        list.SetGlobalFloat(tint, 2);
        list.EnableShaderKeyword("FOO");
        list.DrawMesh(Named("Two"), Matrix4x4.Identity, material);
        main.AddCommandList(CameraPoint.BeforeOpaque, list);

        Assert.False(Shader.IsKeywordEnabled("FOO")); // recording the commands ran none of them
        Host.Step();

        var one = DrawsOf("One").Single();
        var two = DrawsOf("Two").Single();
        Assert.Equal(1f, ValueOf(one, "_Tint").Float);
        Assert.Equal("", one.Variant!.Key);
        Assert.Equal(2f, ValueOf(two, "_Tint").Float);
        Assert.Equal("FOO", two.Variant!.Key);
        // A keyword switched on by a command list is a real global change and remains on after the
        // frame.
        Assert.True(Shader.IsKeywordEnabled("FOO"));
    }

    [Fact]
    public void A_global_set_in_a_cameras_hook_reaches_that_cameras_draws_and_not_the_ones_recorded_before()
    {
        var tintMat = new Material(OneLevelShader("Tinted", 2000, "Opaque", Pass("P", ("_Tint", UniformType.Float)))) { name = "Tinted" };
        MakeDrawer("Box", Vector3.Zero, tintMat);
        // This camera has no hook and records first, so in the first frame its draw finds no _Tint
        // at all.
        MakeCamera("Plain", new Vector3(0, 0, -10), depth: 0);
        var a = MakeCamera("A", new Vector3(0, 0, -10), depth: 1, clear: ClearMode.Depth);
        var b = MakeCamera("B", new Vector3(0, 0, -10), depth: 2, clear: ClearMode.Depth);
        a.gameObject.AddComponent<CameraProbe>().OnBeforeDraw = _ => Shader.SetGlobalFloat("_Tint", 1);
        b.gameObject.AddComponent<CameraProbe>().OnBeforeDraw = _ => Shader.SetGlobalFloat("_Tint", 2);

        Host.Step();
        var draws = DrawsOf("Box");
        Assert.Equal(ShaderValueKind.None, ValueOf(draws[0], "_Tint").Kind);
        Assert.Equal(1f, ValueOf(draws[1], "_Tint").Float);
        Assert.Equal(2f, ValueOf(draws[2], "_Tint").Float);

        // The next frame each camera's draws again carry its own value, not the last one set.
        Host.Step();
        // Only the two cameras with hooks are compared now, since the plain one records after
        // values were set in the previous frame.
        draws = DrawsOf("Box");
        Assert.Equal(1f, ValueOf(draws[1], "_Tint").Float);
        Assert.Equal(2f, ValueOf(draws[2], "_Tint").Float);
    }

    [Fact]
    public void Inverted_culling_is_taken_by_each_draw_as_it_is_recorded()
    {
        MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        var mirror = MakeCamera("Mirror", new Vector3(0, 0, -10), depth: 0);
        MakeCamera("Plain", new Vector3(0, 0, -10), depth: 1, clear: ClearMode.Depth);
        var probe = mirror.gameObject.AddComponent<CameraProbe>();
        // The flag is static and shared by the cameras, so the mirror's second hook has to reset
        // it or the next camera would inherit it. A draw that read the flag at the end of the
        // frame would see false in both cases.
        probe.OnBeforeDraw = _ => Platform.RenderQuality.invertCulling = true;
        probe.OnAfterDraw = _ => Platform.RenderQuality.invertCulling = false;

        Host.Step();

        Assert.Equal([true, false], DrawsOf("Box").Select(s => s.InvertCulling));
    }
    /// <summary>
    /// The main camera adds 1 to each count. Two requests from the driver make 1 + 2 = 3, while a
    /// request from inside the helper's own hook is refused and not counted, which leaves 1 + 1 =
    /// 2.
    /// </summary>
    public static TheoryData<string, int> RenderCounts => new()
    {
        { "main alone", 1 },
        { "helper on request twice", 3 },
        { "helper asking for itself inside its own draw", 2 },
    };

    [Theory]
    [MemberData(nameof(RenderCounts))]
    public void The_frame_counts_the_camera_sequences_it_recorded(string when, int expected)
    {
        MakeCamera("Main", new Vector3(0, 0, -10));
        var refl = MakeCamera("Refl", new Vector3(0, 0, -5));
        refl.targetTexture = new TargetTexture(64, 64, 24) { name = "reflTex" };
        // Disabled, the helper adds nothing by itself, so its share of the count comes only from
        // the explicit Render calls.
        refl.enabled = false;
        var probe = refl.gameObject.AddComponent<CameraProbe>();
        MakeDrawer("Box", Vector3.Zero, Mat("Lit"));
        var driver = Make.With<CameraProbe>("Driver");
        switch (when)
        {
            case "helper on request twice": driver.OnUpdate = () => { refl.Render(); refl.Render(); }; break;
            case "helper asking for itself inside its own draw":
                driver.OnUpdate = refl.Render;
                probe.OnBeforeDraw = _ => refl.Render();
                break;
        }

        // A count that ran on over both frames would be double the expected one, for example 6
        // instead of 3.
        Host.StepFrames(2);

        // Each frame starts its own count.
        Assert.Equal(expected, Frame.CameraRenders);
    }
}
