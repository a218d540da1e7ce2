using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Assets;

/// <summary>
/// A shader: the properties its materials have (with defaults), its keyword sets, and its levels, each
/// with tags and passes. The static members are the current world's global shader state.
/// </summary>
public sealed class Shader : AssetObject
{
    /// <summary>A shader with nothing to draw (<see cref="isSupported"/> is false) that only keeps a name.</summary>
    public Shader(string name) => this.name = name;

    public Shader(string name, IReadOnlyList<ShaderPropertyInfo> properties, IReadOnlyList<IReadOnlyList<string>> keywordSets, IReadOnlyList<ShaderLevel> levels)
    {
        this.name = name;
        Properties = properties;
        KeywordSets = keywordSets;
        Levels = levels;
        foreach (var level in levels)
            foreach (var pass in level.Passes) pass.Shader = this;
    }

    public int renderQueue { get; set; } = 2000;

    /// <summary>The highest level of detail this shader draws at (the global maximum also applies).</summary>
    public int maximumLOD { get; set; } = int.MaxValue;

    public IReadOnlyList<ShaderPropertyInfo> Properties { get; } = [];

    /// <summary>Each set lists keywords of which one is defined per variant ("_" or "" means none of them).</summary>
    public IReadOnlyList<IReadOnlyList<string>> KeywordSets { get; } = [];

    public IReadOnlyList<ShaderLevel> Levels { get; } = [];

    /// <summary>True when the shader has something to draw with.</summary>
    public bool isSupported => Levels.Count > 0;

    /// <summary>The declared property of that id, or null.</summary>
    public ShaderPropertyInfo? FindProperty(int id)
    {
        // Asked for every uniform of every draw: an index loop, since a foreach over the interface list
        // would box an enumerator each time.
        var properties = Properties;
        for (int i = 0; i < properties.Count; i++)
            if (properties[i].PropertyId == id) return properties[i];
        return null;
    }

    public bool DeclaresProperty(int id) => FindProperty(id) is not null;

    /// <summary>
    /// The current world's shader of that name: one loaded from a bundle while it lives, else the
    /// built-in one; null when there is neither.
    /// </summary>
    public static Shader? Find(string name) => string.IsNullOrEmpty(name) ? null : ShaderRegistry.Current.Find(name);

    /// <summary>The current world's own 1x1 texture of that kind, the one unset texture properties default to.</summary>
    public static Texture GetDefaultTexture(DefaultTexture kind) => ShaderRegistry.Current.Default(kind);

    // The level-of-detail caps this shader has already said it has no level for, so a frame loop
    // that keeps asking logs the gap once.
    private readonly HashSet<int> _reportedNoLevel = [];

    internal bool FirstNoLevelReport(int max)
    {
        lock (_reportedNoLevel) return _reportedNoLevel.Add(max);
    }

    private static ShaderGlobals Globals => World.Current.RenderState.Globals;

    public static int globalMaximumLOD
    {
        get => Globals.MaximumLod;
        set => Globals.MaximumLod = value;
    }

    public static void EnableKeyword(string keyword) => Globals.EnableKeyword(keyword);
    public static void DisableKeyword(string keyword) => Globals.DisableKeyword(keyword);
    public static bool IsKeywordEnabled(string keyword) => Globals.IsKeywordEnabled(keyword);

    public static void SetGlobalInt(int id, int v) => Globals.Set(id, ShaderValue.FromInt(v));
    public static void SetGlobalFloat(int id, float v) => Globals.Set(id, ShaderValue.FromFloat(v));
    public static void SetGlobalVector(int id, Vector4 v) => Globals.Set(id, ShaderValue.FromVector(v));
    public static void SetGlobalColor(int id, Color v) => Globals.Set(id, ShaderValue.FromColor(v));
    public static void SetGlobalMatrix(int id, Matrix4x4 v) => Globals.Set(id, ShaderValue.FromMatrix(v));
    public static void SetGlobalFloatArray(int id, float[] v) => Globals.Set(id, ShaderValue.FromFloats(v ?? throw new ArgumentNullException(nameof(v))));
    public static void SetGlobalVectorArray(int id, Vector4[] v) => Globals.Set(id, ShaderValue.FromVectors(v ?? throw new ArgumentNullException(nameof(v))));

    public static void SetGlobalTexture(int id, Texture? v)
    {
        if (v is null) Globals.Remove(id);
        else Globals.Set(id, ShaderValue.FromTexture(v));
    }

    public static void SetGlobalInt(string name, int v) => SetGlobalInt(PropertyToID(name), v);
    public static void SetGlobalFloat(string name, float v) => SetGlobalFloat(PropertyToID(name), v);
    public static void SetGlobalVector(string name, Vector4 v) => SetGlobalVector(PropertyToID(name), v);
    public static void SetGlobalColor(string name, Color v) => SetGlobalColor(PropertyToID(name), v);
    public static void SetGlobalMatrix(string name, Matrix4x4 v) => SetGlobalMatrix(PropertyToID(name), v);
    public static void SetGlobalTexture(string name, Texture? v) => SetGlobalTexture(PropertyToID(name), v);
    public static void SetGlobalFloatArray(string name, float[] v) => SetGlobalFloatArray(PropertyToID(name), v);
    public static void SetGlobalVectorArray(string name, Vector4[] v) => SetGlobalVectorArray(PropertyToID(name), v);

    public static int GetGlobalInt(int id) => Globals.Get(id).Int;
    public static float GetGlobalFloat(int id) => Globals.Get(id).Float;
    public static Vector4 GetGlobalVector(int id) => Globals.Get(id).Vector;
    public static Color GetGlobalColor(int id) => Globals.Get(id).Color;
    public static Matrix4x4 GetGlobalMatrix(int id) => Globals.Get(id).Matrix;
    public static Texture? GetGlobalTexture(int id) => Globals.Get(id).Texture;
    public static float GetGlobalFloat(string name) => GetGlobalFloat(PropertyToID(name));
    public static Vector4 GetGlobalVector(string name) => GetGlobalVector(PropertyToID(name));
    public static Color GetGlobalColor(string name) => GetGlobalColor(PropertyToID(name));
    public static Texture? GetGlobalTexture(string name) => GetGlobalTexture(PropertyToID(name));

    private static int _nextId;
    private static readonly Dictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static readonly List<string> Names = [""];

    /// <summary>A stable number for a property name (take it once and keep it). Ids are the same in every world.</summary>
    public static int PropertyToID(string name)
    {
        lock (Ids)
        {
            if (!Ids.TryGetValue(name, out var id))
            {
                Ids[name] = id = ++_nextId;
                Names.Add(name);
            }
            return id;
        }
    }

    /// <summary>The name an id was made from ("" for an unknown id).</summary>
    public static string PropertyName(int id)
    {
        lock (Ids) return id > 0 && id < Names.Count ? Names[id] : "";
    }
}
