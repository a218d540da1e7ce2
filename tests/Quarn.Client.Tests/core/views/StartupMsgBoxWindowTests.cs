using System.Diagnostics;
using System.Numerics;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Platform;
using Quarn.Engine.Raylib;
using Quarn.Engine.UI;
using Quarn.TestDisplay;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>
/// The release client in a real window, with the administration server unreachable: the start-up
/// message box must answer a player's click and a tap, sent as real X pointer events by the server's test extension.
/// </summary>
public sealed class StartupMsgBoxWindowTests : ClientBootTest, IClassFixture<DisplayFixture>
{
    [DisplayFact]
    public void TheRefusedConnectionBoxTakesRealClicksOnItsButtons()
    {
        SampleContent.CopyTo(Packaged.Path);
        var config = DevConfig();
        config["GameMode"] = "release";
        config["UpdateResEnable"] = true;
        // Port 1 on the loopback: nothing listens, every request is refused at once.
        config["ServerUrl"] = "http://127.0.0.1:1/";
        WriteConfig(config);

        // A unique title, so that on a desktop session no other window can be the one clicked.
        string title = "quarn message box " + Guid.NewGuid().ToString("N");
        using var host = new EngineHost(new RaylibBackend(), new HostOptions { Audio = false, FixedFrameTime = 1.0 / 30.0, Title = title });
        ClientBoot.BuildFirstScene(host.World);
        var box = StartupMsgBox.Instance;
        StepUntil(host, () => box.IsOpen, "the message box did not open");
        Assert.Contains("Connection refused", box.Text, StringComparison.Ordinal);
        Assert.Equal(GameStateID.GetServerInfo, State);
        host.Step();

        nuint window = X11Client.FindWindow(title);
        Assert.NotEqual(0u, window);
        var origin = X11Client.ScreenOrigin(window);

        // Confirm asks again: the box closes, the four attempts fail again and a new box opens.
        var first = box.View!;
        Click(host, origin, first.GetUIObj("btnConfirm")!, quick: false);
        StepUntil(host, () => !first.IsOpen, "a click on the confirm button did not close the box");
        StepUntil(host, () => box.IsOpen, "confirming did not ask the server again");
        Assert.Equal(2, box.OpenCount);
        Assert.Equal(GameStateID.GetServerInfo, State);
        host.Step();

        // The box offers only the retry: no cancel or close to leave with the version unknown. The
        // second click is a tap, pressed and released before the next frame, and asks again too.
        var second = box.View!;
        Assert.NotSame(first, second);
        Assert.False(second.GetUIObj("btnCancel")!.activeInHierarchy);
        Click(host, origin, second.GetUIObj("btnConfirm")!, quick: true);
        StepUntil(host, () => !second.IsOpen, "a tap on the confirm button did not close the box");
        StepUntil(host, () => box.IsOpen, "the second confirm did not ask the server again");
        Assert.Equal(3, box.OpenCount);
        Assert.Equal(GameStateID.GetServerInfo, State);
        host.Shutdown();
    }

    /// <summary>
    /// Presses and releases the left button over the centre of a UI node, as a player would: held for
    /// some frames, or (<paramref name="quick"/>) both between two frames.
    /// </summary>
    private static void Click(EngineHost host, (int X, int Y) origin, GameObject node, bool quick)
    {
        var corners = new Vector3[4];
        ((RectTransform)node.transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var screen = RectMath.WorldToScreenPoint(UIManager.Instance.GetCamera(), centre);
        // Engine screen points count from the lower-left corner, X from the top-left one.
        FakeInput.MoveTo(origin.X + (int)MathF.Round(screen.X), origin.Y + Screen.height - (int)MathF.Round(screen.Y));
        StepUntil(host, () => Vector2.Distance(new Vector2(Input.mousePosition.X, Input.mousePosition.Y), screen) < 1.5f,
            $"the pointer did not reach {screen}; the game sees {Input.mousePosition}");
        if (quick)
        {
            FakeInput.Click(FakeInput.Left);
            return;
        }
        FakeInput.Button(FakeInput.Left, true);
        StepUntil(host, () => Input.GetMouseButton(0), "the button press did not arrive");
        FakeInput.Button(FakeInput.Left, false);
        StepUntil(host, () => !Input.GetMouseButton(0), "the button release did not arrive");
    }

    /// <summary>
    /// Steps frames until the condition holds. Requests and X events finish in their own time; the
    /// limit only ends a hung test.
    /// </summary>
    private static void StepUntil(EngineHost host, Func<bool> done, string what)
    {
        var sw = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(sw.Elapsed < TimeSpan.FromSeconds(30), what);
            host.Step();
            Thread.Sleep(1);
        }
    }
}
