using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Lua;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.UI;

/// <summary>A headless host stepping 10 ms frames and a script state with the UI bindings.</summary>
public abstract class UiTest : IDisposable
{
    protected const double Frame = 0.01;

    protected UiTest()
    {
        Host = new HeadlessHost(Frame, new HostOptions { Width = 800, Height = 600 });
        Lua = new LuaState();
        UiBindings.Register(Lua);
    }

    protected HeadlessHost Host { get; }
    protected LuaState Lua { get; }

    public void Dispose()
    {
        Lua.Dispose();
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A UI element of the given size under <paramref name="parent"/> (or at the root).</summary>
    protected static RectTransform Element(string name, Transform? parent, Vector2 size)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>An overlay canvas over the whole 800 x 600 screen (one canvas unit a pixel) with a raycaster, and an event system.</summary>
    protected static (Transform Canvas, EventSystem Events) PointerScene()
    {
        var canvasGo = new GameObject("canvas", typeof(RectTransform));
        canvasGo.AddComponent<Canvas>();
        canvasGo.AddComponent<GraphicHitTester>();
        var events = new GameObject("events").AddComponent<EventSystem>();
        return (canvasGo.transform, events);
    }

    /// <summary>An image covering the screen rectangle from (x, y) to (x + w, y + h) of a <see cref="PointerScene"/> canvas.</summary>
    protected static Image Box(string name, Transform canvas, float x, float y, float w, float h)
    {
        var rt = Element(name, canvas, new Vector2(w, h));
        rt.anchorMin = rt.anchorMax = rt.pivot = Vector2.Zero;
        rt.anchoredPosition = new Vector2(x, y);
        return rt.gameObject.AddComponent<Image>();
    }

    /// <summary>A mouse click (press, then release a frame later) at one screen point; the frame after the release has run.</summary>
    protected void Click(float x, float y)
    {
        Host.PressMouse(x, y);
        Host.Step();
        Host.ReleaseMouse(x, y);
        Host.Step();
    }

    /// <summary>Steps frames until the host's game time has moved on by about <paramref name="seconds"/>.</summary>
    protected void Advance(double seconds) => Host.StepFrames((int)Math.Round(seconds / Frame));
}
