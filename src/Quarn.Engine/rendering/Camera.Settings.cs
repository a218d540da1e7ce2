using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

public partial class Camera
{
    /// <summary>Where the camera draws (null: the screen).</summary>
    public TargetTexture? targetTexture { get; set; }

    /// <summary>With <see cref="DepthTextureMode.Depth"/> the camera's depth is copied into a texture the later draws of the frame can sample.</summary>
    public DepthTextureMode depthTextureMode { get; set; }

    /// <summary>Kept for the scripts and effects that read them; the pipeline draws the same either way.</summary>
    public bool allowHDR { get; set; }
    public bool allowMSAA { get; set; }
    public bool useOcclusionCulling { get; set; } = true;
    public DrawPath renderingPath { get; set; } = DrawPath.Forward;

    private float[] _layerCullDistances = new float[32];

    /// <summary>Per layer, the distance beyond which its objects are not drawn (0: the far plane).</summary>
    public float[] layerCullDistances
    {
        get => (float[])_layerCullDistances.Clone();
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            var copy = new float[32];
            Array.Copy(value, copy, Math.Min(32, value.Length));
            _layerCullDistances = copy;
        }
    }

    internal ReadOnlySpan<float> LayerCullDistancesView => _layerCullDistances;

    /// <summary>Measure the layer distances from the camera's position instead of along its view axis.</summary>
    public bool layerCullSpherical { get; set; }

    /// <summary>The shader every drawer is drawn with instead of its own (see <see cref="SetReplacementShader"/>).</summary>
    public Shader? ReplacementShader { get; private set; }
    public string ReplacementTag { get; private set; } = "";

    /// <summary>
    /// Draws every drawer with the level of <paramref name="shader"/> whose <paramref name="tag"/> value
    /// equals that of the drawer's own shader (none: it is not drawn); an empty tag draws all with the first level.
    /// </summary>
    public void SetReplacementShader(Shader? shader, string? tag)
    {
        ReplacementShader = shader;
        ReplacementTag = tag ?? "";
    }

    public void ResetReplacementShader()
    {
        ReplacementShader = null;
        ReplacementTag = "";
    }

    /// <summary>The camera that is recording now (in its hooks and effects), or null.</summary>
    public static Camera? current => Core.World.Current.RenderState.CurrentCamera;
}
