using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A post-processing volume: which profile applies, how strongly and before or after which other
/// volumes. It is a stand-in that holds these values for the scripts and for <see cref="PostLayer"/>
/// to find; it draws nothing and changes no picture.
/// </summary>
public sealed class PostVolume : ListedBehaviour<PostVolume>
{
    /// <summary>True: it applies everywhere, not only inside a region.</summary>
    public bool isGlobal { get; set; }

    /// <summary>How much of its profile applies, 0 to 1.</summary>
    public float weight
    {
        get => _weight;
        set => _weight = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
    }

    /// <summary>Volumes of higher priority apply after (over) those of lower priority.</summary>
    public float priority { get; set; }

    public PostProfile? profile { get; set; }

    private float _weight = 1f;

    private protected override List<PostVolume> OwnList => gameObject.World.RenderState.PostVolumes;
}
