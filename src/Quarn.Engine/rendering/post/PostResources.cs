using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The shared resources a post-processing layer is set up with (bundles name the record type
/// "PostProcessResources"): the shaders and lookup textures its effects would use. It is held by
/// <see cref="PostLayer"/> and read by nothing that draws.
/// </summary>
public sealed class PostResources : ScriptableAsset
{
    /// <summary>The record type name bundles give it.</summary>
    public const string RecordName = "PostProcessResources";

    public List<string> shaders = [];

    public List<Texture?> lookupTextures = [];
}
