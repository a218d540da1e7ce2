using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A post-processing profile as the bundles carry it: the names of the effects it asks for and their
/// numeric settings, kept for a volume to hand on. Nothing is drawn from it.
/// </summary>
public sealed class PostProfile : ScriptableAsset
{
    public List<string> effects = [];

    public Dictionary<string, float> settings = [];
}
