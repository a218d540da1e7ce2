using System.Numerics;
using Quarn.Engine.Animation;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// The scripts' spawner of floating numbers: takes a pooled number object, gives its player one of
/// <see cref="controllers"/>, puts it at a world point and shows it through <see cref="mgr"/>. Nothing is
/// thrown to the scripts: a missing manager, controller or glyph set is logged and spawns nothing.
/// </summary>
public sealed class GpuFont2d : FrameBehaviour
{
    public VrokFontManager? mgr;
    public List<MotionController> controllers = [];
    /// <summary>The last number spawned.</summary>
    public GPUFont? gpuFont;

    /// <summary>When no manager is set, takes the one on this object.</summary>
    public new void Start() => mgr ??= GetComponent<VrokFontManager>();

    // The engine's start of the component does what the scripts' Start does.
    protected override void OnEnable() => Start();

    /// <summary>A number object from the pool, remembered as the last one.</summary>
    public GPUFont _CreateFont() => gpuFont = GPUFont.GetFont();

    /// <summary>
    /// Shows <paramref name="v2"/> with header glyph <paramref name="v1"/> of glyph set
    /// <paramref name="type"/> at world (x, y, z), played by controller <paramref name="animationType"/>;
    /// the number object, or null when nothing was spawned.
    /// </summary>
    public GPUFont? CreateFont(float x, float y, float z, int type, int v1, int v2, int animationType, bool showSign)
    {
        if (mgr is null || mgr.IsDestroyed) Start();
        if (mgr is null)
        {
            Log.Error($"GpuFont2d '{name}': no font manager; the number {v2} is not shown");
            return null;
        }
        if (animationType < 0 || animationType >= controllers.Count || controllers[animationType] is null)
        {
            Log.Error($"GpuFont2d '{name}': no animation controller {animationType} (it has {controllers.Count}); the number {v2} is not shown");
            return null;
        }
        if (!mgr.HasGlyphSet(type)) return null;
        var f = _CreateFont();
        f.animator!.controller = controllers[animationType];
        f.transform.parent!.position = new Vector3(x, y, z);
        f.Active(type, v1, v2, mgr, showSign);
        return f;
    }
}
