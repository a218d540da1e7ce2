using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>A shader by name with its declared properties. Drawing backends map the name to a program.</summary>
public sealed class Shader : AssetObject
{
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);

    public Shader(string name) => this.name = name;

    public int renderQueue { get; set; } = 2000;

    /// <summary>Global keywords switched on for every material (effects set these per camera).</summary>
    public static readonly HashSet<string> GlobalKeywords = new(StringComparer.Ordinal);

    /// <summary>Global property values shared by all materials.</summary>
    public static readonly Dictionary<string, object> GlobalProperties = new(StringComparer.Ordinal);

    /// <summary>Finds a shader by name; shaders are registered when loaded or first found.</summary>
    public static Shader Find(string name)
    {
        lock (Known)
        {
            if (!Known.TryGetValue(name, out var s) || s.IsDestroyed)
                Known[name] = s = new Shader(name);
            return s;
        }
    }

    public static void EnableKeyword(string keyword) => GlobalKeywords.Add(keyword);
    public static void DisableKeyword(string keyword) => GlobalKeywords.Remove(keyword);
    public static bool IsKeywordEnabled(string keyword) => GlobalKeywords.Contains(keyword);
    public static void SetGlobalFloat(string name, float v) => GlobalProperties[name] = v;
    public static void SetGlobalVector(string name, Vector4 v) => GlobalProperties[name] = v;
    public static void SetGlobalColor(string name, Color v) => GlobalProperties[name] = v;
    public static void SetGlobalTexture(string name, Texture? v)
    {
        if (v is null) GlobalProperties.Remove(name);
        else GlobalProperties[name] = v;
    }

    private static int _nextId;
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);

    /// <summary>A stable number for a property name (take it once and keep it).</summary>
    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id)) Ids[name] = id = ++_nextId;
            return id;
        }
    }
}
