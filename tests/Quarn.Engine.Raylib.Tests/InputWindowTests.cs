using System.Diagnostics;
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using Quarn.Engine.UI;
using Quarn.TestDisplay;

namespace Quarn.Engine.Raylib.Tests;

/// <summary>
/// Input as a user gives it: real X pointer, button, wheel and key events made by the server's test
/// extension go to the window, and what the game sees is checked through <see cref="Input"/> and the
/// event system. Screen points are pixels from the window's lower-left corner.
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class InputWindowTests
{
    private const int W = 640, H = 360;
    private const uint KeysymA = 0x61, KeysymReturn = 0xff0d, KeysymLeft = 0xff51;

    /// <summary>An open window and where its drawing area starts on the X screen.</summary>
    private sealed class Window : IDisposable
    {
        public readonly EngineHost Host;
        public readonly nuint Id;
        private readonly (int X, int Y) _origin;

        public Window(string name)
        {
            // A unique title, so that on a desktop session no other window can be the one found.
            string title = $"quarn input {name} {Guid.NewGuid():N}";
            Host = new EngineHost(new RaylibBackend(), new HostOptions { Width = W, Height = H, Title = title, Resizable = false, Audio = false, FixedFrameTime = 1 / 30.0 });
            var cam = new GameObject("camera").AddComponent<Camera>();
            cam.clearFlags = ClearMode.SolidColor;
            Host.Step();
            Id = X11Client.FindWindow(title);
            Assert.NotEqual(0u, Id);
            _origin = X11Client.ScreenOrigin(Id);
        }

        /// <summary>Puts the X pointer over a screen point of the window and waits until the game sees it there.</summary>
        public void PointAt(Vector2 screenPoint)
        {
            FakeInput.MoveTo(_origin.X + (int)screenPoint.X, _origin.Y + H - (int)screenPoint.Y);
            StepUntil(() => Vector2.Distance(new Vector2(Input.mousePosition.X, Input.mousePosition.Y), screenPoint) < 0.5f,
                $"the pointer did not reach {screenPoint}; the game sees {Input.mousePosition}");
        }

        /// <summary>
        /// Steps frames until <paramref name="seen"/> holds. X events arrive when the server gets to them,
        /// which under load can take a while: the limit is generous and only ends a hung test.
        /// </summary>
        public void StepUntil(Func<bool> seen, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!seen())
            {
                Assert.True(sw.Elapsed < TimeSpan.FromSeconds(20), what);
                Host.Step();
            }
        }

        public void Dispose() => Host.Dispose();
    }

    private static Canvas Canvas()
    {
        var go = new GameObject("canvas", typeof(RectTransform));
        var canvas = go.AddComponent<Canvas>();
        go.AddComponent<GraphicHitTester>();
        new GameObject("events").AddComponent<EventSystem>();
        return canvas;
    }

    private static T Place<T>(Canvas canvas, string name, Vector2 screenCentre, Vector2 size) where T : Component
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.position = new Vector3(screenCentre, 0);
        go.AddComponent<Image>();
        return go.AddComponent<T>();
    }

    [WindowFact]
    public void A_click_on_an_image_reaches_its_click_receiver_and_no_other()
    {
        using var window = new Window("click");
        var canvas = Canvas();
        var target = Place<PointerProbe>(canvas, "target", new Vector2(480, 100), new Vector2(120, 80));
        var other = Place<PointerProbe>(canvas, "other", new Vector2(120, 260), new Vector2(120, 80));
        window.Host.Step();

        // Pressed beside the target and released there: no click for anyone.
        window.PointAt(new Vector2(300, 180));
        Press(window, FakeInput.Left, 0);
        window.PointAt(new Vector2(470, 95));
        Release(window, FakeInput.Left, 0);
        window.Host.Run(3);
        Assert.Empty(target.Clicks);

        Press(window, FakeInput.Left, 0);
        Assert.Equal(1, target.Downs);
        Release(window, FakeInput.Left, 0);
        window.StepUntil(() => target.Clicks.Count > 0, "the click did not reach the image");
        window.Host.Run(3);

        var click = Assert.Single(target.Clicks);
        Assert.Equal(new Vector2(470, 95), click.position);
        Assert.Equal(PointerButton.Left, click.button);
        Assert.Equal(-1, click.pointerId);
        Assert.True(target.Entered);
        Assert.Empty(other.Clicks);
        Assert.Equal(0, other.Downs);
    }

    [WindowFact]
    public void A_quick_click_within_one_frame_still_clicks_and_one_beside_the_window_does_not()
    {
        using var window = new Window("tap");
        var canvas = Canvas();
        var target = Place<PointerProbe>(canvas, "target", new Vector2(300, 200), new Vector2(120, 80));
        var edges = new GameObject("edges").AddComponent<EdgeCounter>();

        // Over the screen beside the window (the window is smaller than the screen): not ours.
        var origin = X11Client.ScreenOrigin(window.Id);
        Assert.True(origin.X > 0 || origin.Y > 0, $"the window fills the screen from {origin}");
        FakeInput.MoveTo(origin.X > 0 ? origin.X - 1 : origin.X + 10, origin.Y > 0 ? origin.Y - 1 : origin.Y + 10);
        FakeInput.Click(FakeInput.Left);
        window.Host.Run(5);
        Assert.Equal(0, edges.ButtonDowns[0]);

        window.PointAt(new Vector2(300, 200));
        // Both events are handled by the server before the next frame polls: a tap on a touch pad.
        FakeInput.Click(FakeInput.Left);
        window.StepUntil(() => target.Clicks.Count > 0, "the quick click did not reach the image");
        window.Host.Run(3);
        Assert.Single(target.Clicks);
        Assert.Equal(1, target.Downs);
        Assert.Equal((1, 1), (edges.ButtonDowns[0], edges.ButtonUps[0]));
        Assert.False(Input.GetMouseButton(0));
    }

    [WindowTheory]
    [InlineData(FakeInput.Left, 0)]
    [InlineData(FakeInput.Right, 1)]
    [InlineData(FakeInput.Middle, 2)]
    public void A_mouse_button_is_held_between_one_down_and_one_up(int xButton, int engineButton)
    {
        using var window = new Window("button " + engineButton);
        var edges = new GameObject("edges").AddComponent<EdgeCounter>();
        window.PointAt(new Vector2(320, 180));

        Press(window, xButton, engineButton);
        window.Host.Run(3); // held across frames: the press counts once
        Assert.True(Input.GetMouseButton(engineButton));
        Assert.Equal((1, 0), (edges.ButtonDowns[engineButton], edges.ButtonUps[engineButton]));
        for (int b = 0; b < 3; b++)
            if (b != engineButton) Assert.Equal(0, edges.ButtonDowns[b]);

        Release(window, xButton, engineButton);
        window.Host.Run(3);
        Assert.False(Input.GetMouseButton(engineButton));
        Assert.Equal((1, 1), (edges.ButtonDowns[engineButton], edges.ButtonUps[engineButton]));
    }

    [WindowFact]
    public void The_wheel_reaches_input_and_the_scroll_receiver_under_the_pointer()
    {
        using var window = new Window("wheel");
        var canvas = Canvas();
        var target = Place<PointerProbe>(canvas, "list", new Vector2(200, 200), new Vector2(200, 120));
        var edges = new GameObject("edges").AddComponent<EdgeCounter>();
        window.PointAt(new Vector2(210, 190));

        FakeInput.Click(FakeInput.WheelForward);
        window.StepUntil(() => edges.Scroll.Y != 0, "the wheel did not reach Input");
        window.Host.Run(3); // one notch is one frame's movement, not a lasting one
        Assert.Equal(new Vector2(0, 1), edges.Scroll);
        Assert.Equal(new Vector2(0, 1), Assert.Single(target.Scrolls));

        FakeInput.Click(FakeInput.WheelBack);
        window.StepUntil(() => edges.Scroll.Y < 1, "the wheel back did not reach Input");
        window.Host.Run(3);
        Assert.Equal(new Vector2(0, 0), edges.Scroll);
        Assert.Equal([new Vector2(0, 1), new Vector2(0, -1)], target.Scrolls);
    }

    [WindowFact]
    public void Keys_reach_input_with_one_down_and_one_up_and_navigation_reaches_the_selection()
    {
        using var window = new Window("keys");
        var canvas = Canvas();
        var selected = Place<PointerProbe>(canvas, "selected", new Vector2(100, 100), new Vector2(50, 50));
        var edges = new GameObject("edges").AddComponent<EdgeCounter>();
        window.Host.Step();
        EventSystem.current!.SetSelectedGameObject(selected.gameObject);
        // Keys go to the focused window; another window (or none) may have had the focus.
        X11Client.Focus(window.Id);

        FakeInput.Key(KeysymA, true);
        window.StepUntil(() => Input.GetKey(KeyId.A), "the A key did not reach Input");
        window.Host.Run(3);
        Assert.True(Input.GetKey(KeyId.A));
        FakeInput.Key(KeysymA, false);
        window.StepUntil(() => !Input.GetKey(KeyId.A), "the A key's release did not reach Input");
        window.Host.Run(2);
        Assert.Equal((1, 1), (edges.ADowns, edges.AUps));

        // Pressed and released between two frames: still one down and one up.
        FakeInput.Key(KeysymA, true);
        FakeInput.Key(KeysymA, false);
        window.StepUntil(() => edges.ADowns > 1, "the quick A key did not reach Input");
        window.Host.Run(3);
        Assert.Equal((2, 2), (edges.ADowns, edges.AUps));
        Assert.False(Input.GetKey(KeyId.A));

        foreach (uint key in new[] { KeysymLeft, KeysymReturn })
        {
            FakeInput.Key(key, true);
            window.Host.Run(2);
            FakeInput.Key(key, false);
        }
        window.StepUntil(() => selected.Submits > 0, "Return did not reach the selected object");
        Assert.Equal([NavDirection.Left], selected.Moves);
        Assert.Equal(1, selected.Submits);
    }

    private static void Press(Window window, int xButton, int engineButton)
    {
        FakeInput.Button(xButton, true);
        window.StepUntil(() => Input.GetMouseButton(engineButton), $"button {engineButton} did not go down");
    }

    private static void Release(Window window, int xButton, int engineButton)
    {
        FakeInput.Button(xButton, false);
        window.StepUntil(() => !Input.GetMouseButton(engineButton), $"button {engineButton} did not come up");
    }

    /// <summary>Counts the input edges the game sees, one frame at a time.</summary>
    private sealed class EdgeCounter : FrameBehaviour
    {
        public readonly int[] ButtonDowns = new int[3];
        public readonly int[] ButtonUps = new int[3];
        public int ADowns, AUps;
        public Vector2 Scroll;

        protected override void Update()
        {
            for (int b = 0; b < 3; b++)
            {
                if (Input.GetMouseButtonDown(b)) ButtonDowns[b]++;
                if (Input.GetMouseButtonUp(b)) ButtonUps[b]++;
            }
            if (Input.GetKeyDown(KeyId.A)) ADowns++;
            if (Input.GetKeyUp(KeyId.A)) AUps++;
            Scroll += Input.mouseScrollDelta;
        }
    }

    private sealed class PointerProbe : FrameBehaviour, IClickReceiver, IPressReceiver, IHoverEnterReceiver, IScrollReceiver, IMoveReceiver, ISubmitReceiver, ISelectReceiver
    {
        public readonly List<PointerEventData> Clicks = [];
        public readonly List<Vector2> Scrolls = [];
        public readonly List<NavDirection> Moves = [];
        public int Downs, Submits;
        public bool Entered;

        public void OnPointerClick(PointerEventData eventData) => Clicks.Add(new PointerEventData(null) { position = eventData.position, button = eventData.button, pointerId = eventData.pointerId });
        public void OnPointerDown(PointerEventData eventData) => Downs++;
        public void OnHoverEnter(PointerEventData eventData) => Entered = true;
        public void OnScroll(PointerEventData eventData) => Scrolls.Add(eventData.scrollDelta);
        public void OnMove(MoveEventData eventData) => Moves.Add(eventData.moveDir);
        public void OnSubmit(UIEventData eventData) => Submits++;
        public void OnSelect(UIEventData eventData) { }
    }
}
