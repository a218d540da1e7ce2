using System.Numerics;
using System.Runtime.CompilerServices;
using Quarn.Engine.Animation;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// A pooled number object: an object "Fonts" with the clip player and a child "Font2d" with this
/// component. The player's clip moves and scales the child and sets <see cref="alpha"/> and
/// <see cref="hide"/>; every frame this component copies the child's world position, its alpha and
/// local scale into its floating text, and once the clip sets <see cref="hide"/> it disables itself,
/// which gives the text back to the manager and the object back to the pool.
/// </summary>
public sealed class GPUFont : FrameBehaviour
{
    /// <summary>The pool and the count of one run: a new world starts with none of the last run's objects.</summary>
    private sealed class RunState
    {
        public readonly Queue<GPUFont> Free = new();
        public int Alive;
    }

    private static readonly ConditionalWeakTable<World, RunState> States = new();

    private static RunState StateOf(World world) => States.GetValue(world, static _ => new RunState());

    /// <summary>Free number objects of the current run (main thread only).</summary>
    public static Queue<GPUFont> fonts => StateOf(World.Current).Free;

    /// <summary>Number components alive in the current run.</summary>
    public static int Count => StateOf(World.Current).Alive;

    /// <summary>The clip player on the parent object.</summary>
    public MotionPlayer? animator;
    public VrokFontManager? mgr;
    public int type;
    /// <summary>The header glyph id.</summary>
    public int heater = 11;
    public int value = 132132;
    public float alpha = 1f;
    public VrokFontManager.VrokFont? font;
    public bool hide;
    public Camera? cam;
    public bool showSign;

    /// <summary>A free number object, or a new inactive one.</summary>
    public static GPUFont GetFont()
    {
        while (fonts.Count > 0)
        {
            var f = fonts.Dequeue();
            // A pooled object may have been destroyed by its owner since it came back.
            if (!f.IsDestroyed && f.animator is { IsDestroyed: false }) return f;
        }
        var parent = new GameObject("Fonts");
        parent.SetActive(false);
        var player = parent.AddComponent<MotionPlayer>();
        var child = new GameObject("Font2d");
        child.transform.SetParent(parent.transform, false);
        var font = child.AddComponent<GPUFont>();
        font.animator = player;
        return font;
    }

    /// <summary>Shows a number: header <paramref name="v1"/>, value <paramref name="v0"/>, under the manager's object.</summary>
    public void Active(int type, int v1, int v0, VrokFontManager mgr, bool showSign)
    {
        this.type = type;
        heater = v1;
        value = v0;
        this.mgr = mgr;
        this.showSign = showSign;
        enabled = true;
        // A pooled object keeps what its last clip left (an offset, a scale, a faded alpha), and the next
        // clip may animate less of it: every number starts from the object at rest.
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
        alpha = 1f;
        // Hidden until the clip's first keys say otherwise, which they do as soon as the player wakes.
        hide = true;
        var parent = transform.parent!;
        parent.SetParent(mgr.transform, true);
        parent.gameObject.SetActive(true);
    }

    protected override void Awake() => StateOf(World.Current).Alive++;

    protected override void OnDestroy() => StateOf(World.Current).Alive--;

    protected override void OnEnable()
    {
        cam = Camera.main;
        if (mgr is null || mgr.IsDestroyed) return;
        var p = new Vector3(Random.Shared.NextSingle() * 2 - 1, 0, Random.Shared.NextSingle() * 4 - 2);
        font = mgr.CreateFont(p, type, heater, value, showSign);
        // The clip's first keys are in place already: the number shows where it belongs from its first frame.
        Sync();
    }

    protected override void Update()
    {
        if (font is null) return;
        if (cam is null || cam.IsDestroyed) cam = Camera.main;
        if (cam is not null && transform.parent is { } parent)
        {
            var fwd = cam.transform.forward;
            fwd.Y = 0;
            if (fwd.LengthSquared() > 1e-10f) parent.rotation = MathUtil.LookRotation(Vector3.Normalize(fwd), Vector3.UnitY);
        }
        Sync();
        if (hide) enabled = false;
    }

    private void Sync()
    {
        if (font is null) return;
        font.position = transform.position;
        font.alpha = alpha;
        font.scale = transform.localScale;
    }

    protected override void OnDisable()
    {
        if (font is not null) mgr?.ReleaseFont(font);
        font = null;
        if (IsDestroyRequested || IsDestroyed) return;
        if (transform.parent is { } parent) parent.gameObject.SetActive(false);
        if (!fonts.Contains(this)) fonts.Enqueue(this);
    }
}
