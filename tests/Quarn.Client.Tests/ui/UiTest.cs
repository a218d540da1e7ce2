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

    /// <summary>Steps frames until the host's game time has moved on by about <paramref name="seconds"/>.</summary>
    protected void Advance(double seconds) => Host.StepFrames((int)Math.Round(seconds / Frame));
}
