using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>Bookkeeping of where a scene texture is used: the textures, materials, objects and meshes related to it.</summary>
public sealed class TextureRelation : ScriptableAsset
{
    public string sceneId = "";
    public Texture2D? tex;
    public bool isSceneTexture;
    public List<Texture2D> relativedTexs = [];
    public List<Material> relativedMats = [];
    public List<GameObject> relativedObjs = [];
    public List<Mesh> relativedMesh = [];
    public Texture2D? uvTex;

    [NonSerializedRecord] public string texPath = "";
    [NonSerializedRecord] public HashSet<string> texNames = [];
    [NonSerializedRecord] public HashSet<Material> matSet = [];
    [NonSerializedRecord] public HashSet<GameObject> objSet = [];
    [NonSerializedRecord] public HashSet<Mesh> meshSet = [];

    /// <summary>A path under the application's data folder written from "Assets"; any other path as it is.</summary>
    public static string FixSavePath(string path)
    {
        if (string.IsNullOrEmpty(path)) return path ?? "";
        string data = Application.dataPath;
        if (data.Length == 0 || !path.StartsWith(data, StringComparison.Ordinal)) return path;
        // Only the folder itself or something inside it: "/game/data2" does not lie in "/game/data".
        if (path.Length > data.Length && path[data.Length] is not ('/' or '\\')) return path;
        return "Assets" + path[data.Length..];
    }

    /// <summary>Done by the authoring tool; nothing here.</summary>
    public void CreateUVTexture() { }

    /// <summary>Done by the authoring tool; nothing here.</summary>
    public void Save() { }
}
