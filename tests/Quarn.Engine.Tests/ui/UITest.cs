using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

/// <summary>A headless host with an 800x600 screen, and builders for canvases and graphics.</summary>
public abstract class UITest : EngineTest, IDisposable
{
    protected readonly HeadlessHost Host;
    private readonly List<LogEntry> _log = [];

    protected UITest()
    {
        Host = new HeadlessHost(Dt, new HostOptions { Width = 800, Height = 600 });
        Log.MessageReceived += OnLog;
    }

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    private void OnLog(LogEntry e) => _log.Add(e);

    protected IEnumerable<string> Errors => _log.Where(e => e.Level >= LogLevel.Error).Select(e => e.Message);

    /// <summary>An overlay canvas with a raycaster (world units are screen pixels).</summary>
    protected static Canvas MakeCanvas(string name, int sortingOrder = 0, Transform? parent = null, bool raycaster = true)
    {
        var go = new GameObject(name, typeof(RectTransform));
        if (parent is not null) go.transform.SetParent(parent, false);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        if (raycaster) go.AddComponent<GraphicHitTester>();
        return c;
    }

    /// <summary>A plain image of the given size centred at <paramref name="pos"/> relative to the parent's centre.</summary>
    protected static T MakeGraphic<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Graphic
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
        return go.AddComponent<T>();
    }

    protected static Image MakeImage(string name, Transform parent, Vector2 pos, Vector2 size) => MakeGraphic<Image>(name, parent, pos, size);

    protected static EventSystem MakeEventSystem() => new GameObject("EventSystem").AddComponent<EventSystem>();

    /// <summary>Screen point of a canvas-relative position on an overlay canvas of scale 1 over an 800x600 screen.</summary>
    protected static Vector2 At(Vector2 canvasPos) => canvasPos + new Vector2(400, 300);

    protected static List<GameObject?> HitsAt(EventSystem es, Vector2 screen)
    {
        var results = new List<PointerHit>();
        es.RaycastAll(new PointerEventData(es) { position = screen }, results);
        return results.Select(r => r.gameObject).ToList();
    }

    protected static Texture2D Texture(int w, int h, Color c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        t.Apply();
        return t;
    }
}
