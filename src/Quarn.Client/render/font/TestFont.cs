using System.Numerics;
using Quarn.Engine.Animation;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>
/// A test component that spawns a random number every <see cref="delta"/> seconds and, with
/// <see cref="showGUI"/>, shows how many number components and floating texts are alive.
/// </summary>
public sealed class TestFont : FrameBehaviour
{
    public bool showGUI = true;
    public float delta = 0.5f;
    public int[] types = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 15, 16, 17, 18, 19, 20, 21, 22];
    public VrokFont2DManager? mgr;
    public List<MotionController> runtimeAnimatorController = [];
    /// <summary>The font of the two read-out lines (they draw nothing without one).</summary>
    public Font? font;

    private float _elapsed;
    private readonly Random _random = new();

    protected override void Start() => mgr ??= GetComponent<VrokFont2DManager>();

    protected override void Update()
    {
        _elapsed += Time.deltaTime;
        if (_elapsed >= delta && mgr is not null)
        {
            _elapsed = 0;
            Spawn();
        }
        if (showGUI)
        {
            ScreenLabels.Label(new RectF(10, 10, 600, 30), "托管数据结构GPUFont个数" + GPUFont.Count, 20, Color.white, font);
            ScreenLabels.Label(new RectF(10, 40, 600, 30), "非托管数据结构VrokFont个数" + VrokFontManager.VrokFont.Count, 20, Color.white, font);
        }
    }

    private void Spawn()
    {
        int type = types.Length > 0 ? types[_random.Next(types.Length)] : 1;
        if (!mgr!.HasGlyphSet(type)) return;
        var f = GPUFont.GetFont();
        if (runtimeAnimatorController.Count > 0)
            f.animator!.controller = runtimeAnimatorController[_random.Next(runtimeAnimatorController.Count)];
        f.transform.parent!.position = new Vector3(_random.NextSingle() * 2 - 1, 0, 0);
        f.Active(type, _random.Next(11, 14), _random.Next(9, 21321), mgr, false);
    }
}
