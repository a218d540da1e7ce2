using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// The base of the client's full-screen image effects on a camera: checks once at start what the
/// platform offers (image effects, a depth texture, half-float targets when asked), makes the effect's
/// material from its shader, and switches the effect off with a log line when something is missing, so
/// the camera's picture then arrives unchanged.
/// </summary>
public abstract class TasqPostEffectsBase : FrameBehaviour
{
    public bool m_SupportHDRTextures = true;
    public bool m_SupportDX11;
    public bool m_IsSupported = true;

    /// <summary>Whether the effect can run; derived effects check their platform needs and make their materials here.</summary>
    public virtual bool CheckResources()
    {
        Log.Warning("CheckResources () for " + ToString() + " should be overwritten.");
        return m_IsSupported;
    }

    protected override void Start() => CheckResources();

    protected override void OnEnable() => m_IsSupported = true;

    /// <summary>
    /// The material of shader <paramref name="s"/>: <paramref name="m2Create"/> when it already has it,
    /// else a new one that is never saved. Without a shader, or with one the platform cannot draw, the
    /// effect is switched off (the latter also counts as unsupported) and there is none.
    /// </summary>
    public Material? CheckShaderAndCreateMaterial(Shader? s, Material? m2Create)
    {
        if (!s.Alive())
        {
            Log.Info("Missing shader in " + ToString());
            enabled = false;
            return null;
        }
        if (s!.isSupported && m2Create.Alive() && m2Create!.shader == s) return m2Create;
        if (!s.isSupported)
        {
            NotSupported();
            Log.Info("The shader " + s + " on effect " + ToString() + " is not supported on this platform!");
            return null;
        }
        return new Material(s) { storageFlags = StorageFlags.DontSave };
    }

    /// <summary>As <see cref="CheckShaderAndCreateMaterial"/>, but nothing is switched off.</summary>
    public Material? CreateMaterial(Shader? s, Material? m2Create)
    {
        if (!s.Alive())
        {
            Log.Info("Missing shader in " + ToString());
            return null;
        }
        if (m2Create.Alive() && m2Create!.shader == s && s!.isSupported) return m2Create;
        if (!s!.isSupported) return null;
        return new Material(s) { storageFlags = StorageFlags.DontSave };
    }

    public bool CheckSupport() => CheckSupport(false);

    public bool Dx11Support() => m_SupportDX11;

    public void ReportAutoDisable() =>
        Log.Warning("The image effect " + ToString() + " has been disabled as it's not supported on the current platform.");

    /// <summary>
    /// Checks image effects and, with <paramref name="needDepth"/>, depth textures (the camera then
    /// publishes its depth); notes whether half-float targets and the highest shading level are there.
    /// </summary>
    public bool CheckSupport(bool needDepth)
    {
        m_IsSupported = true;
        m_SupportHDRTextures = GraphicsSupport.supportsHalfFloatTargets;
        m_SupportDX11 = GraphicsSupport.shaderLevel >= 50 && GraphicsSupport.supportsComputeShaders;
        if (GraphicsSupport.supportsImageEffects && (!needDepth || GraphicsSupport.supportsDepthTextures))
        {
            if (needDepth && GetComponent<Camera>() is { } camera) camera.depthTextureMode |= DepthTextureMode.Depth;
            return true;
        }
        NotSupported();
        return false;
    }

    public bool CheckSupport(bool needDepth, bool needHdr)
    {
        if (!CheckSupport(needDepth)) return false;
        if (!needHdr || m_SupportHDRTextures) return true;
        NotSupported();
        return false;
    }

    /// <summary>Switches the effect off for good: it counts as unsupported until enabled again.</summary>
    public void NotSupported()
    {
        enabled = false;
        m_IsSupported = false;
    }

    /// <summary>
    /// Draws every pass of <paramref name="material"/> as four one-pixel-wide quads along the left,
    /// right, bottom and top edges of <paramref name="dest"/> (null: the active picture), at depth 0.1.
    /// </summary>
    public void DrawBorder(TargetTexture? dest, Material material)
    {
        ArgumentNullException.ThrowIfNull(material);
        TargetTexture.active = dest;
        int w = dest?.width ?? Quarn.Engine.Platform.Screen.width;
        int h = dest?.height ?? Quarn.Engine.Platform.Screen.height;
        float px = 1f / Math.Max(w, 1), py = 1f / Math.Max(h, 1);
        const float z = 0.1f;
        // Left, right, bottom, top: x0, x1, y0, y1 in 0..1 of the target.
        ReadOnlySpan<(float x0, float x1, float y0, float y1)> edges =
        [
            (0, px, 0, 1), (1 - px, 1, 0, 1), (0, 1, 0, py), (0, 1, 1 - py, 1),
        ];
        int passes = PassCount(material);
        ImmediateDraw.SaveTransform();
        try
        {
            ImmediateDraw.SetTransform(System.Numerics.Matrix4x4.Identity);
            ImmediateDraw.UseOrthographic();
            for (int pass = 0; pass < passes; pass++)
            {
                ImmediateDraw.StartQuads(material, pass);
                foreach (var (x0, x1, y0, y1) in edges)
                {
                    ImmediateDraw.AddVertex(new(x0, y0, z), new(0, 0), Color.white);
                    ImmediateDraw.AddVertex(new(x1, y0, z), new(1, 0), Color.white);
                    ImmediateDraw.AddVertex(new(x1, y1, z), new(1, 1), Color.white);
                    ImmediateDraw.AddVertex(new(x0, y1, z), new(0, 1), Color.white);
                }
                ImmediateDraw.Finish();
            }
        }
        finally
        {
            ImmediateDraw.RestoreTransform();
        }
    }

    /// <summary>The passes of the level the material's shader draws with (none when it has no level).</summary>
    internal static int PassCount(Material material)
    {
        var shader = material.shader;
        if (!shader.Alive()) return 0;
        int lod = Math.Min(shader.maximumLOD, Shader.globalMaximumLOD);
        foreach (var level in shader.Levels)
            if (level.Lod <= lod) return level.Passes.Count;
        return 0;
    }
}
