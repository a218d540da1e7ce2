using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests;

public sealed class SelfDisablingTests : EngineTest
{
    /// <summary>Switches itself off inside OnEnable while <see cref="Refuse"/> is set.</summary>
    public sealed class Refuser : FrameBehaviour
    {
        public bool Refuse = true;

        private void Rec(string what) => Journal.Add($"{name}.{what}");

        protected internal override void OnEnable()
        {
            Rec("OnEnable");
            if (Refuse) enabled = false;
        }

        protected internal override void OnDisable() => Rec("OnDisable");
        protected internal override void Start() => Rec("Start");
        protected internal override void Update() => Rec("Update");
    }

    /// <summary>Notes its enabling and its updates under its own type name.</summary>
    public sealed class Neighbour : FrameBehaviour
    {
        protected internal override void OnEnable() => Journal.Add("Neighbour.OnEnable");
        protected internal override void Update() => Journal.Add("Neighbour.Update");
    }

    [Fact]
    public void A_component_that_switches_itself_off_in_OnEnable_is_off_until_enabled_again()
    {
        using var host = new HeadlessHost(Dt);
        var go = Make.Object("R");
        go.SetActive(false);
        var refuser = go.AddComponent<Refuser>();
        go.AddComponent<Neighbour>();
        go.SetActive(true);
        host.StepFrames(2);

        // Its OnDisable pairs its OnEnable, it gets no Start or Update, and the component after it is not held up.
        Assert.Equal(["R.OnEnable", "R.OnDisable", "Neighbour.OnEnable", "Neighbour.Update", "Neighbour.Update"], Journal.All);
        Assert.False(refuser.enabled);
        Assert.False(refuser.isActiveAndEnabled);

        Journal.Clear();
        refuser.Refuse = false;
        refuser.enabled = true;
        host.Step();
        Assert.Equal(["R.OnEnable", "R.Start", "R.Update", "Neighbour.Update"], Journal.All);
        Assert.True(refuser.isActiveAndEnabled);
    }

    [Fact]
    public void A_camera_switched_off_inside_OnEnable_does_not_draw()
    {
        using var host = new HeadlessHost(Dt);
        var go = Make.Object("Cam");
        go.SetActive(false);
        var cam = go.AddComponent<Camera>();
        go.AddComponent<CameraSwitcher>();
        go.SetActive(true);
        host.Step();

        Assert.False(cam.enabled);
        Assert.Empty(Camera.allCameras);
        Assert.Equal(0, RenderDevice.FrameOf(host.World).StepCount);
    }

    /// <summary>Switches the camera beside it off as it is enabled itself.</summary>
    public sealed class CameraSwitcher : FrameBehaviour
    {
        protected internal override void OnEnable() => gameObject.GetComponent<Camera>()!.enabled = false;
    }
}
