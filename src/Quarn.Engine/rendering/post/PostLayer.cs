using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A camera's post-processing layer: the resources it was set up with, the transform whose place
/// decides which volumes reach it, and the layers it takes volumes from. It is a stand-in that holds
/// these values and finds its volumes (<see cref="GetVolumes"/>); it draws nothing and changes no picture.
/// </summary>
public sealed class PostLayer : FrameBehaviour
{
    public PostResources? resources { get; private set; }

    /// <summary>Where the layer stands when volumes are found (usually the camera's own transform).</summary>
    public Transform? volumeTrigger { get; set; }

    /// <summary>Bit mask of the scene layers whose volumes it takes.</summary>
    public int volumeLayer { get; set; }

    /// <summary>Sets the layer up with its resources (null leaves it without).</summary>
    public void Init(PostResources? resources) => this.resources = resources;

    /// <summary>
    /// The volumes that would apply to it now, lowest priority first: enabled global volumes with some
    /// weight on a layer of <see cref="volumeLayer"/>. Empty without a trigger, as nothing stands anywhere.
    /// </summary>
    public PostVolume[] GetVolumes()
    {
        if (volumeTrigger is null || volumeTrigger.IsDestroyed) return [];
        var found = new List<PostVolume>();
        foreach (var v in gameObject.World.RenderState.PostVolumes)
        {
            if (v.IsDestroyed || !v.isActiveAndEnabled || !v.isGlobal || v.weight <= 0) continue;
            if ((volumeLayer & (1 << v.gameObject.layer)) == 0) continue;
            found.Add(v);
        }
        // Stable: volumes of equal priority keep their enabling order.
        return [.. found.OrderBy(v => v.priority)];
    }
}
