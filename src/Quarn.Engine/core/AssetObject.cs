namespace Quarn.Engine.Core;

/// <summary>An engine object that is not part of a scene (textures, clips, materials, ...).</summary>
public abstract class AssetObject : EngineObject
{
    internal override void TearDown()
    {
        IsDestroyed = true;
        OnDestroyAsset();
    }

    /// <summary>Frees what the asset holds (GPU handles are released by the backend on the main thread).</summary>
    protected virtual void OnDestroyAsset() { }
}
