using System.Numerics;
using Quarn.Engine.Core;

namespace Quarn.Engine.Assets;

/// <summary>
/// A shader with property values (floats, colours, vectors, textures) and keywords.
/// </summary>
public sealed class Material : AssetObject
{
    private readonly Dictionary<string, object> _props = new(StringComparer.Ordinal);
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader;
        renderQueue = -1;
    }

    /// <summary>A copy with the same shader, values and keywords.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader { get; set; }

    /// <summary>-1: the shader's queue.</summary>
    public int renderQueue { get; set; }

    public IReadOnlyDictionary<string, object> Properties => _props;
    public IReadOnlyCollection<string> shaderKeywords => _keywords;

    public Color color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }

    public Texture? mainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public bool HasProperty(string name) => _props.ContainsKey(name);
    public void SetFloat(string name, float v) => _props[name] = v;
    public float GetFloat(string name) => _props.TryGetValue(name, out var v) && v is float f ? f : 0f;
    public void SetInt(string name, int v) => _props[name] = (float)v;
    public int GetInt(string name) => (int)GetFloat(name);
    public void SetColor(string name, Color v) => _props[name] = v;
    public Color GetColor(string name) => _props.TryGetValue(name, out var v) && v is Color c ? c : Color.white;
    public void SetVector(string name, Vector4 v) => _props[name] = v;
    public Vector4 GetVector(string name) => _props.TryGetValue(name, out var v) ? v switch { Vector4 x => x, Color c => c.ToVector4(), _ => Vector4.Zero } : Vector4.Zero;

    public void SetTexture(string name, Texture? t)
    {
        if (t is null) _props.Remove(name);
        else _props[name] = t;
    }

    public Texture? GetTexture(string name) => _props.TryGetValue(name, out var v) ? v as Texture : null;

    public void EnableKeyword(string k) => _keywords.Add(k);
    public void DisableKeyword(string k) => _keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    public void CopyPropertiesFromMaterial(Material other)
    {
        _props.Clear();
        foreach (var (k, v) in other._props) _props[k] = v;
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
    }
}
