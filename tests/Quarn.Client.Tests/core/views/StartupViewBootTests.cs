/*
 * Drives the loading view, the message box and the splash through a booted client, stepping frames
 * by hand and reading the nodes they build. Most tests start with BootToFirstEnter, which copies
 * the content, boots and waits until the loading view is open; the splash test boots by itself
 * because it must watch the states that helper skips. Durations are counted in frames, taking 30
 * to the second, so they do not depend on the speed of the machine.
 */
using Quarn.Client.Tests.Core;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>The start-up views built from the real sample content's bundles, on a headless host.</summary>
public sealed class StartupViewBootTests : ClientBootTest
{
    private void CopyContent() => SampleContent.CopyTo(Packaged.Path);

    /// <summary>
    /// The content has to be copied before Boot, which starts the client on it. Waiting until both
    /// Splash and Init are over means the loading view should be open, and the assert stops the
    /// test early with a clear message if it is not.
    /// </summary>
    private void BootToFirstEnter(Dictionary<string, object>? config = null)
    {
        CopyContent();
        Boot(config);
        StepPacedUntil(() => State is not null && State != GameStateID.Splash && State != GameStateID.Init);
        Assert.True(InitModule.Instance.GInitLoadingView.IsOpen, "the loading view did not open");
    }

    /// <summary>
    /// Gives null when the node or its Text is missing, so the callers' "!" turns a missing label
    /// into a failure at that line.
    /// </summary>
    private static Text? Label(InitLoadingView v, string name) => v.GetUIObj(name)?.GetComponent<Text>();

    [Fact]
    public void TheLoadingViewIsBuiltFromItsDescriptionAndShowsProgressAndText()
    {
        BootToFirstEnter();
        var view = InitModule.Instance.GInitLoadingView;
        Assert.True(view.IsOpen);
        Assert.NotNull(view.mRootTransform);
        foreach (var name in new[] { "bg", "bgGray", "bottom", "sliderBg", "slider", "progressLabel", "tipsLabel" })
            Assert.NotNull(view.GetUIObj(name));
        Assert.NotNull(view.GetUIObj("bg")!.GetComponent<Image>()!.sprite);
        Assert.False(view.GetUIObj("bgGray")!.activeSelf);
        Assert.NotNull(view.GetUIObj("slider")!.GetComponent<Image>()!.sprite);

        view.SetLoadingText("正在加载游戏资源");
        Assert.Equal("正在加载游戏资源", Label(view, "tipsLabel")!.text);
        Assert.True(view.GetUIObj("slider")!.activeSelf);

        var slider = (RectTransform)view.GetUIObj("slider")!.transform;
        var bg = (RectTransform)view.GetUIObj("sliderBg")!.transform;
        // 37.5 percent is rounded to "38%" on the label, while the bar takes the unrounded 0.375
        // of its background's width.
        view.SetLoadingPercent(0.375f);
        Assert.Equal("38%", Label(view, "progressLabel")!.text);
        Assert.Equal(0.375f * bg.sizeDelta.X, slider.sizeDelta.X, 2);
        view.SetLoadingPercent(1.5f);
        Assert.Equal("100%", Label(view, "progressLabel")!.text);
        Assert.Equal(bg.sizeDelta.X, slider.sizeDelta.X, 2);

        // Catches a lookup that failed with nothing but a log message, which the asserts above
        // could miss.
        Assert.DoesNotContain(Logs.Messages, m => m.Contains("Can not find", StringComparison.Ordinal));
    }

    /// <summary>
    /// 12.5 goes down to 12 and 37.5 up to 38, which tells rounding halves to even from rounding
    /// them up. NaN has to count as complete; a plain MathF.Min against 1 would return NaN instead.
    /// </summary>
    [Theory]
    [InlineData(1.5f, "100%", 1f)]
    [InlineData(float.NaN, "100%", 1f)]
    [InlineData(0.125f, "12%", 0.125f)]
    [InlineData(0.375f, "38%", 0.375f)]
    [InlineData(0f, "0%", 0f)]
    public void TheProgressLabelAndBarShowTheProgressCutAtOneWithHalvesToEven(float value, string label, float shown)
    {
        BootToFirstEnter();
        var view = InitModule.Instance.GInitLoadingView;
        view.SetLoadingText("x");
        view.SetLoadingPercent(value);
        Assert.Equal(label, Label(view, "progressLabel")!.text);
        Assert.Equal(shown, view.Progress);
        var slider = (RectTransform)view.GetUIObj("slider")!.transform;
        var bg = (RectTransform)view.GetUIObj("sliderBg")!.transform;
        Assert.Equal(shown * bg.sizeDelta.X, slider.sizeDelta.X, 2);
    }

    /// <summary>
    /// The view keeps a text it gets while closed and puts it on the label in OpenView. The
    /// percentage set while closed is not checked afterwards; that call only has to get through
    /// without an exception.
    /// </summary>
    [Fact]
    public void ATextGivenWhileClosedIsShownAtTheNextOpening()
    {
        BootToFirstEnter();
        var view = InitModule.Instance.GInitLoadingView;
        view.CloseView();
        view.SetLoadingText("稍后");
        view.SetLoadingPercent(0.5f);
        view.OpenView();
        Assert.Equal("稍后", Label(view, "tipsLabel")!.text);
    }

    [Fact]
    public void MessageBoxConfirmAndCancelRoads()
    {
        BootToFirstEnter();
        var box = InitModule.Instance.ShowMsgBox();
        Assert.True(box.IsOpen);
        // The two callbacks add 1 and 10, so 11 proves that each ran once. A second callback that
        // replaced the first would give 10.
        int ok = 0;
        box.SetParams(2, "提 示", "连接失败");
        box.SetOkCallBack((_, _) => ok++);
        box.SetOkCallBack((_, _) => ok += 10);
        Assert.Equal("连接失败", box.GetUIObj("tipLabel")!.GetComponent<Text>()!.text);
        Assert.True(box.GetUIObj("tipLabel")!.GetComponent<Text>()!.supportRichText);
        ClickOnScreen(box.GetUIObj("btnConfirm")!);
        Assert.Equal(11, ok);

        // The label is fetched while the box is open, so the same object can be read after closing
        // to show that a late SetTitle leaves it alone.
        var title = box.GetUIObj("titleLabel")!.GetComponent<Text>()!;
        Assert.Equal("提 示", title.text);
        ClickOnScreen(box.GetUIObj("btnCancel")!);
        Assert.False(box.IsOpen);
        box.SetTitle("after");
        Assert.Equal("提 示", title.text);

        // The first argument of SetParams chooses the buttons: with 2 the cancel button could be
        // clicked above, with 1 it is hidden and the confirm button is placed at its own spot.
        var one = InitModule.Instance.ShowMsgBox();
        one.SetParams(1, "t", "c");
        Assert.False(one.GetUIObj("btnCancel")!.activeSelf);
        Assert.Equal(-91f, ((RectTransform)one.GetUIObj("btnConfirm")!.transform).anchoredPosition.X);
        one.CloseView();
    }

    [Fact]
    public void ATitleGivenBeforeTheBoxOpensIsNotShown()
    {
        // The box is made directly because ShowMsgBox returns one that is already open. Unlike the
        // loading view, it does not carry over a text given before OpenView.
        BootToFirstEnter();
        var box = new InitMsgBoxView();
        box.SetTitle("early");
        box.SetContent("early");
        box.OpenView();
        Assert.NotEqual("early", box.GetUIObj("titleLabel")!.GetComponent<Text>()!.text);
        Assert.NotEqual("early", box.GetUIObj("tipLabel")!.GetComponent<Text>()!.text);
        box.CloseView();
    }

    /// <summary>
    /// A script's button actions get the click position as two numbers, as every click callback of the
    /// scripts does; they add up, and the listener's switches reach them.
    /// </summary>
    [Fact]
    public void ScriptButtonActionsGetTwoNumbersAddUpAndObeyTheListener()
    {
        BootToFirstEnter();
        using var lua = new Quarn.Engine.Lua.LuaState();
        foreach (var register in ClientBindings.All) register(lua);
        // math.type tells a float from an integer and gives nil for a value that is no number; "or
        // type(x)" then names the wrong type in the failure. The box is a Lua global so that the
        // C# side can fetch the same object for its clicks.
        lua.DoString("""
            clicks = {}
            box = QuarnClient.InitModule.GetInstance():ShowMsgBox()
            box:SetParams(1, "t", "c")
            box:SetOkCallBack(function(x, y) clicks[#clicks + 1] = { "a", math.type(x) or type(x), math.type(y) or type(y), x, y } end)
            box:SetOkCallBack(function(x, y) clicks[#clicks + 1] = { "b", x, y } end)
            """);
        var button = (RectTransform)((InitMsgBoxView)lua.GetGlobal("box")!).GetUIObj("btnConfirm")!.transform;
        ClickOnScreen(button.gameObject);
        var r = lua.DoString("""
            local a, b = clicks[1], clicks[2]
            return #clicks, a[1], a[2], a[3], b[1], a[4] == b[2] and a[5] == b[3], a[4] > 0 and a[5] > 0
            """);
        // Two entries from one click show that the second callback was added to the first, and
        // both must have received the same position.
        Assert.Equal([2L, "a", "float", "float", "b", true, true], r);

        // The shared listener switches reach the box's buttons: touches off silences them, removal drops them.
        var listener = button.GetComponent<ClickEventTriggerListener>()!;
        // Touches are switched on again before the removal, so the last click can only be silenced
        // by the removal itself. The count must stay at the 2 from the first click.
        listener.SetTouchEnable(false);
        ClickOnScreen(button.gameObject);
        listener.SetTouchEnable(true);
        TransformExtensions.RemoveClickEventListener(button);
        ClickOnScreen(button.gameObject);
        Assert.Equal([2L], lua.DoString("return #clicks"));
    }

    [Fact]
    public void MessageBoxCountsDownThenCloses()
    {
        BootToFirstEnter();
        var box = InitModule.Instance.ShowMsgBox();
        box.SetDelayClose(3, "{0}s");
        var tip = box.GetUIObj("tipLabel")!.GetComponent<Text>()!;
        var seen = new List<(int frame, string text)>();
        int closedAt = -1;
        // The limit of 150 frames is five seconds, enough for a countdown of three. Only changes
        // of the text are recorded, each with its frame.
        for (int i = 0; i < 150 && closedAt < 0; i++)
        {
            Host.Step();
            if (seen.Count == 0 || seen[^1].text != tip.text) seen.Add((i, tip.text));
            if (!box.IsOpen) closedAt = i;
        }
        // The empty text stands until the first tick, so "3s" does not appear. From "2s" to "1s"
        // is one second, 30 frames give or take one, and "0s" must come in the very frame that
        // closes the box.
        Assert.Equal(["", "2s", "1s", "0s"], seen.Select(s => s.text));
        Assert.InRange(seen[2].frame - seen[1].frame, 29, 31);
        Assert.Equal(seen[3].frame, closedAt);
    }

    [Fact]
    public void MessageBoxWithABadFormatLogsAndStillCloses()
    {
        BootToFirstEnter();
        var box = InitModule.Instance.ShowMsgBox();
        // The format item is not closed, which string.Format rejects with an exception. The
        // countdown of one second must survive that and close the box within 90 frames.
        box.SetDelayClose(1, "{1");
        for (int i = 0; i < 90 && box.IsOpen; i++) Host.Step();
        Assert.False(box.IsOpen);
        Assert.Contains(Logs.Messages, m => m.StartsWith("InitMsgBoxView::SetDelayClose(): ", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSplashShowsItsPictureForThreeSecondsThenCloses()
    {
        CopyContent();
        var config = DevConfig();
        config["Splash"] = 1;
        Boot(config);
        var view = SplashModule.Instance.View;
        int opened = -1, closed = -1;
        for (int i = 0; i < 2000; i++)
        {
            Host.Step();
            // Sleeping gives work that runs in real time a chance to finish before the splash
            // opens: 2000 frames are at least four seconds. Once it is open only frames count, so
            // the sleep is dropped.
            if (opened < 0) Thread.Sleep(2);
            if (opened < 0 && view.IsOpen) opened = i;
            if (opened >= 0 && !view.IsOpen) { closed = i; break; }
            if (view.IsOpen && view.mRootTransform is { } root)
                Assert.Equal(1, root.gameObject.GetComponent<Canvas>()!.sortingOrder);
        }
        Assert.True(opened >= 0, "splash never opened");
        Assert.True(closed > 0, "splash never closed");
        // The range allows 87 to 99 frames, a little slack around the 90 of three seconds.
        double seconds = (closed - opened) / 30.0;
        Assert.InRange(seconds, 2.9, 3.3);
        // Closing must also let go of the view's textures.
        Assert.Null(view.mTextures);
    }
}
