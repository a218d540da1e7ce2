using Quarn.Engine.Assets;

namespace vrok_grass;

/// <summary>Grass instances as raw bytes; kept as a description asset, nothing reads it.</summary>
public sealed class VrokGrassesBytes : ScriptableAsset
{
    public byte[] bytes = [];
}
