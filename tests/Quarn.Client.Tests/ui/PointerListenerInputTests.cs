using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>Listeners heard through the engine's own pointer input and event system.</summary>
public sealed class PointerListenerInputTests : UiTest
{
    [Fact]
    public void A_mouse_click_on_an_empty_container_reaches_its_click_callback()
    {
        var canvasGo = new GameObject("canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicHitTester>();
        new GameObject("events").AddComponent<EventSystem>();
        var box = Element("box", canvasGo.transform, new Vector2(100, 100));
        var clicks = new List<Vector2>();
        TransformExtensions.AddClickEventListener(box, (x, y) => clicks.Add(new Vector2(x, y)));
        Host.Step();

        Host.PressMouse(410, 290);
        Host.Step();
        Host.ReleaseMouse(410, 290);
        Host.StepFrames(2);
        Host.PressMouse(700, 500);
        Host.Step();
        Host.ReleaseMouse(700, 500);
        Host.StepFrames(2);

        Assert.Equal([new Vector2(410, 290)], clicks);
    }
}
