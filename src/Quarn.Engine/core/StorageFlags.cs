namespace Quarn.Engine.Core;

/// <summary>
/// How an object is kept: shown in tools, saved with its scene. Helper objects that effects make at
/// run time are <see cref="DontSave"/> (52), so saving a scene or a template never writes them.
/// </summary>
[Flags]
public enum StorageFlags
{
    None = 0,
    HideInHierarchy = 1,
    HideInInspector = 2,
    DontSaveInEditor = 4,
    NotEditable = 8,
    DontSaveInBuild = 16,
    DontUnloadUnusedAsset = 32,
    DontSave = DontSaveInEditor | DontSaveInBuild | DontUnloadUnusedAsset,
    HideAndDontSave = HideInHierarchy | DontSave | NotEditable,
}
