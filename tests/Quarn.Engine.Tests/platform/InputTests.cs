/*
 * Checks how injected mouse, key and touch events appear through the static Input class, frame by
 * frame. Events given to the HeadlessHost between steps take effect in the next Step, and the
 * tests read Input after it or, through Sampler, from inside Update. Edges such as down and up
 * last for one frame, while held states last until the release.
 */
using System.Numerics;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;

namespace Quarn.Engine.Tests;

public class InputTests : EngineTest
{
    private sealed class Sampler : Core.FrameBehaviour
    {
        /// <summary>
        /// One line per Update: mouse down/held/up, the pointer position, Space down/held, then
        /// anyKey.
        /// </summary>
        public readonly List<string> Seen = [];

        protected internal override void Update() =>
            Seen.Add($"{Input.GetMouseButtonDown(0)}/{Input.GetMouseButton(0)}/{Input.GetMouseButtonUp(0)} {Input.mousePosition.X},{Input.mousePosition.Y} {Input.GetKeyDown(KeyId.Space)}/{Input.GetKey(KeyId.Space)} {Input.anyKey}");
    }

    [Fact]
    public void EdgesLastOneFrameAndLevelsUntilReleased()
    {
        using var host = new HeadlessHost(Dt);
        var s = new Core.GameObject("s").AddComponent<Sampler>();
        host.PressMouse(10, 20);
        host.Step();
        host.Step();
        host.PressKey(KeyId.Space);
        // The key press and the mouse release fall in the same frame, so the third line shows both
        // edges, and anyKey stays True because of Space.
        host.ReleaseMouse(30, 40);
        host.Step();
        host.Step();
        Assert.Equal(
        [
            "True/True/False 10,20 False/False True",
            "False/True/False 10,20 False/False True",
            "False/False/True 30,40 True/True True",
            "False/False/False 30,40 False/True True",
        ], s.Seen);
    }

    [Fact]
    public void APressAndAReleaseInOneFrameAreBothSeen()
    {
        using var host = new HeadlessHost(Dt);
        host.PressMouse();
        host.ReleaseMouse();
        host.Step();
        Assert.True(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButtonUp(0));
        // Both edges are reported, but the held state shows where the button ended up.
        Assert.False(Input.GetMouseButton(0));
        host.Step();
        Assert.False(Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void TouchesBeginMoveStayAndEnd()
    {
        using var host = new HeadlessHost(Dt);
        host.TouchAt(7, 1, 2);
        host.Step();
        Assert.Equal((1, TouchStage.Began, new Vector2(1, 2)), (Input.touchCount, Input.GetTouch(0).phase, Input.GetTouch(0).position));
        host.TouchAt(7, 5, 2);
        host.Step();
        // The delta is the move since the last frame: (5, 2) - (1, 2) = (4, 0).
        Assert.Equal((TouchStage.Moved, new Vector2(4, 0)), (Input.GetTouch(0).phase, Input.GetTouch(0).deltaPosition));
        host.Step();
        Assert.Equal(TouchStage.Stationary, Input.GetTouch(0).phase);
        host.LiftTouch(7);
        host.Step();
        // A lifted touch stays in the list for one more frame so that its end can be seen, then it
        // is gone.
        Assert.Equal(TouchStage.Ended, Input.GetTouch(0).phase);
        host.Step();
        Assert.Equal(0, Input.touchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }
}
