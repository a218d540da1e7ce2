using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A light. A directional light shines along its transform's forward axis; lit shaders use the
/// brightest enabled directional light of the world.
/// </summary>
public sealed class SceneLight : ListedBehaviour<SceneLight>
{
    public LightKind kind { get; set; } = LightKind.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;
    public int cullingMask { get; set; } = -1;

    /// <summary>The kind of shadow it throws (stored; no shadow pass draws it yet).</summary>
    public LightShadows shadows { get; set; } = LightShadows.None;

    /// <summary>How dark its shadows are, 0 (none) to 1 (stored; no shadow pass draws it yet).</summary>
    public float shadowStrength
    {
        get => _shadowStrength;
        set => _shadowStrength = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    private float _shadowStrength = 1f;

    private protected override List<SceneLight> OwnList => gameObject.World.RenderState.Lights;
}
