using Quarn.Engine.Assets;

namespace vrok_grass;

/// <summary>A map's grass instances: the octree of their matrices, built by the authoring side and stored with the asset.</summary>
public sealed class VrokGrassesData : ScriptableAsset
{
    public VrokOcTree? tree;
}
