using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace Quarn.Engine.UI;

/// <summary>
/// Immediate-mode labels: text drawn over the whole frame for the frame in which it is asked for (test
/// and statistics read-outs). Each call places one label; labels not asked for again in the next frame
/// are gone from it. They are texts of a screen overlay canvas drawn after every other canvas, kept in
/// a pool by the world, so a label that shows the same text every frame costs no new layout.
/// </summary>
public sealed class ScreenLabels
{
    /// <summary>Above any canvas the game makes.</summary>
    public const int SortingOrder = short.MaxValue;

    private readonly World _world;
    private GameObject? _root;
    private readonly List<Text> _labels = [];
    private int _used;

    internal ScreenLabels(World world)
    {
        _world = world;
        world.EarlyUpdate += BeginFrame;
    }

    private static ScreenLabels Current => World.Current.ScreenLabels;

    /// <summary>
    /// Shows <paramref name="text"/> in this frame in a rectangle of the screen, in pixels from its
    /// top-left corner, at <paramref name="fontSize"/> pixels in <paramref name="color"/>. Without a font
    /// the label is kept (and counted) but draws nothing.
    /// </summary>
    public static void Label(RectF rect, string text, int fontSize, Color color, Font? font) =>
        Current.Place(rect, text, fontSize, color, font);

    /// <summary>The labels placed in the current frame so far, in order.</summary>
    public static IReadOnlyList<Text> Shown => Current.ShownNow();

    private List<Text> ShownNow() => _labels.GetRange(0, _used);

    private void Place(RectF rect, string text, int fontSize, Color color, Font? font)
    {
        if (_root is null || _root.IsDestroyed)
        {
            _root = new GameObject("screen labels", typeof(RectTransform)) { SurvivesSceneLoad = true };
            var canvas = _root.AddComponent<Canvas>();
            canvas.renderMode = CanvasSpace.ScreenSpaceOverlay;
            canvas.sortingOrder = SortingOrder;
            _labels.Clear();
            _used = 0;
        }
        if (_used == _labels.Count)
        {
            var go = new GameObject("label " + _labels.Count, typeof(RectTransform));
            go.transform.SetParent(_root.transform, false);
            var rt = (RectTransform)go.transform;
            rt.anchorMin = rt.anchorMax = new Vector2(0, 1);
            rt.pivot = new Vector2(0, 1);
            var t = go.AddComponent<Text>();
            t.alignment = TextAlign.UpperLeft;
            t.horizontalOverflow = LineWrap.Overflow;
            t.verticalOverflow = LineOverflow.Overflow;
            t.supportRichText = false;
            _labels.Add(t);
        }
        var label = _labels[_used++];
        var r = (RectTransform)label.transform;
        r.anchoredPosition = new Vector2(rect.x, -rect.y);
        r.sizeDelta = new Vector2(rect.width, rect.height);
        label.font = font;
        label.fontSize = fontSize;
        label.color = color;
        label.text = text;
        if (!label.gameObject.activeSelf) label.gameObject.SetActive(true);
    }

    /// <summary>A new frame: the last frame's labels go until they are asked for again.</summary>
    private void BeginFrame()
    {
        for (int i = 0; i < _labels.Count; i++)
            if (_labels[i] is { IsDestroyed: false } l && l.gameObject.activeSelf) l.gameObject.SetActive(false);
        _used = 0;
    }
}
