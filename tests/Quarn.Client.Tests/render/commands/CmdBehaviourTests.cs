/*
 * Checks the pair of command lists a CmdBehaviour attaches to its camera, one before the opaque
 * draws that sets state and one after them that takes it back. A small Probe subclass fills both
 * and journals its hooks. The table-driven test takes one probe through a named case, then
 * compares the text of what hangs on two cameras, the hook order and the final enabled state. In
 * edit mode nothing is attached and the recordings act on the shader globals instead.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The enable and disable recordings of a camera component: what ends up attached to which camera, and when.</summary>
public sealed class CmdBehaviourTests : RenderTest
{
    private static readonly int ValueId = Shader.PropertyToID("_ProbeValue");

    /// <summary>Records a value and a keyword; tells which of its hooks ran.</summary>
    private sealed class Probe : CmdBehaviour
    {
        public readonly List<string> Journal = [];
        public int Value = 1;
        public bool Dirty;

        /// <summary>
        /// The order of these two calls shows in the expected text: the value first, then the
        /// keyword.
        /// </summary>
        protected override void FixDataEnable(ShaderCmd cmd)
        {
            cmd.SetGlobalInt(ValueId, Value);
            cmd.EnableShaderKeyword("PROBE_ON");
        }

        /// <summary>
        /// Only the keyword is undone; the value stays set after the camera's opaque draws.
        /// </summary>
        protected override void FixDataDisable(ShaderCmd cmdEnd) => cmdEnd.DisableShaderKeyword("PROBE_ON");
        protected override void OnEnabled() => Journal.Add("OnEnabled");
        protected override void OnDisabled() => Journal.Add("OnDisabled");
        /// <summary>
        /// The probe does not clear the flag itself, so it stays dirty once a test sets it.
        /// </summary>
        protected override bool IsDirty() => Dirty;
    }

    /// <summary>
    /// Each half names the list and puts its commands in braces; a dash means that nothing is
    /// attached at that point.
    /// </summary>
    private const string Recorded = "before EnableGlobalGI{_ProbeValue=1; +PROBE_ON} | after DisableGlobalGI{-PROBE_ON}";
    private const string Nothing = "before - | after -";

    /// <summary>
    /// The hooks show how SetCamera works: it runs a disable and then an enable, whatever the
    /// component's state. After disabling, the journal is OnEnabled,OnDisabled; SetCamera(b) adds
    /// OnDisabled,OnEnabled, so B carries the recordings although the component still counts as
    /// disabled. Enabling it afterwards adds one more OnEnabled and does not attach a second pair.
    /// </summary>
    public static TheoryData<string, string, string, string, bool> Cases => new()
    {
        // case, what camera A (the main one, except without a camera) and B carry, the hooks that ran, live at the end
        { "enabled", Recorded, Nothing, "OnEnabled", true },
        { "disabled again", Nothing, Nothing, "OnEnabled,OnDisabled", false },
        { "destroyed", Nothing, Nothing, "OnEnabled,OnDisabled", false },
        { "edit mode", Nothing, Nothing, "OnEnabled", true },
        { "no camera", Nothing, Nothing, "OnEnabled", false },
        { "camera destroyed, then disabled", "(destroyed)", Nothing, "OnEnabled", false },
        { "SetCamera while disabled", Nothing, Recorded, "OnEnabled,OnDisabled,OnDisabled,OnEnabled", false },
        { "SetCamera while disabled, then enabled", Nothing, Recorded, "OnEnabled,OnDisabled,OnDisabled,OnEnabled,OnEnabled", true },
        { "SetCamera while enabled", Nothing, Recorded, "OnEnabled,OnDisabled,OnEnabled", true },
        { "dirty, refilled late in the frame", "before EnableGlobalGI{_ProbeValue=5; +PROBE_ON} | after DisableGlobalGI{-PROBE_ON}", Nothing, "OnEnabled", true },
        { "changed but not dirty", Recorded, Nothing, "OnEnabled", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void TheRecordingsHangOnTheChosenCameraOnly(string @case, string onA, string onB, string hooks, bool enabledAtEnd)
    {
        // Without a main camera the probe finds none to attach to and ends up disabled.
        var a = @case == "no camera" ? MakeCamera("A") : MakeCamera("A", main: true);
        var b = MakeCamera("B");
        // This has to come before the probe is added, since adding it enables it and makes the
        // recording at once.
        if (@case == "edit mode") Application.isPlaying = false;
        var probe = new GameObject("probe").AddComponent<Probe>();
        // Kept from before the case acts, to tell later whether the list was reused or released;
        // it is null when there is no camera.
        RenderCommandList? first = probe.cmd?.GetCmd();
        switch (@case)
        {
            case "disabled again":
                probe.enabled = false;
                break;
            case "destroyed":
                EngineObject.DestroyImmediate(probe.gameObject);
                break;
            case "camera destroyed, then disabled":
                // The camera goes first, so the probe is disabled with nothing to detach from, and
                // OnDisabled is not journalled.
                EngineObject.DestroyImmediate(a.gameObject);
                probe.enabled = false;
                break;
            case "SetCamera while disabled":
                probe.enabled = false;
                probe.SetCamera(b);
                break;
            case "SetCamera while disabled, then enabled":
                probe.enabled = false;
                probe.SetCamera(b);
                probe.enabled = true;
                break;
            case "SetCamera while enabled":
                probe.SetCamera(b);
                break;
            case "dirty, refilled late in the frame":
                probe.Value = 5;
                probe.Dirty = true;
                Host.Step();
                // Re-recorded in place: the camera keeps the very lists it had.
                Assert.Same(first, a.GetCommandLists(CameraPoint.BeforeOpaque)[0]);
                break;
            case "changed but not dirty":
                // The same change as in the dirty case but without the flag, so the frame must
                // leave the old value 1 in the recording.
                probe.Value = 5;
                Host.Step();
                break;
        }
        // A destroyed camera is not asked for its lists; a fixed text takes their place.
        Assert.Equal(onA, a.IsAlive ? Attached(a) : "(destroyed)");
        Assert.Equal(onB, Attached(b));
        Assert.Equal(hooks, string.Join(",", probe.Journal));
        Assert.Equal(enabledAtEnd, probe.isActiveAndEnabled);
        if (@case == "edit mode")
        {
            // Applied to the globals at once; the disable recording is not made until a refill.
            Assert.True(Shader.IsKeywordEnabled("PROBE_ON"));
            Assert.Equal(1, Shader.GetGlobalInt(ValueId));
            Assert.Null(((VrokEditorCmd)probe.cmdEnd!).releaseKeyWorld);
            // The refill makes the disable recording too, and it takes effect at once, so the
            // keyword ends up off and its name is kept in releaseKeyWorld.
            probe.Dirty = true;
            Host.Step();
            Assert.False(Shader.IsKeywordEnabled("PROBE_ON"));
            Assert.Equal("PROBE_ON", ((VrokEditorCmd)probe.cmdEnd!).releaseKeyWorld);
        }
        if (@case is "no camera" or "disabled again" or "destroyed") Assert.True(probe.cmd is null && probe.cmdEnd is null);
        // Dropping the references is not enough: the list itself must have been released.
        if (@case is "disabled again" or "destroyed") Assert.True(first!.IsReleased);
    }

    [Fact]
    public void TwoComponentsOnTwoCamerasEachAttachTheirOwnPair()
    {
        var a = MakeCamera("A", main: true);
        var b = MakeCamera("B");
        var one = new GameObject("one").AddComponent<Probe>();
        var two = new GameObject("two").AddComponent<Probe>();
        // The probe already recorded 1 on camera A when it was added; SetCamera records anew, so B
        // gets 2 and A keeps only the first probe's pair.
        two.Value = 2;
        two.SetCamera(b);
        Assert.Equal(Recorded, Attached(a));
        Assert.Equal("before EnableGlobalGI{_ProbeValue=2; +PROBE_ON} | after DisableGlobalGI{-PROBE_ON}", Attached(b));
        Assert.NotSame(one.cmd!.GetCmd(), two.cmd!.GetCmd());

        // A copy of an enabled component makes its own pair and leaves the original's alone.
        var copy = Instantiation.Instantiate(one.gameObject).GetComponent<Probe>()!;
        Assert.NotSame(one.cmd!.GetCmd(), copy.cmd!.GetCmd());
        Assert.False(one.cmd.GetCmd()!.IsReleased);
        // One list from the first probe and one from its copy; the second probe's list moved to B.
        Assert.Equal(2, a.GetCommandLists(CameraPoint.BeforeOpaque).Count);
    }
}
