namespace Quarn.Engine.Assets;

/// <summary>Base of description records made by tools and loaded from bundles.</summary>
public abstract class ScriptableAsset : Core.AssetObject
{
}
