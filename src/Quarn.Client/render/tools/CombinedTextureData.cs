using Quarn.Engine.Assets;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>Bookkeeping of a texture combined from others: which texture went to which rectangle.</summary>
public sealed class CombinedTextureData : ScriptableAsset
{
    /// <summary>One source texture and where it lies in the combined one.</summary>
    public sealed class CombinedTexture
    {
        public Texture2D? baseTex;
        public RectF rect;
    }

    public Texture2D? tex;
    public List<CombinedTexture> list = [];
}
