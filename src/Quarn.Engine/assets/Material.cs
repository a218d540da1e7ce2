using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Assets;

/// <summary>
/// A shader with property values by id and keywords. A material has a property when its shader declares
/// it (or, for a shader that declares none, once a value was set); values of undeclared properties are
/// still kept and handed to draws.
/// </summary>
public sealed class Material : AssetObject
{
    private readonly Dictionary<int, ShaderValue> _values = [];
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);

    public Material(Shader shader)
    {
        this.shader = shader;
        renderQueue = -1;
    }

    /// <summary>A copy with the same shader, values, keywords, queue and instancing switch.</summary>
    public Material(Material source)
    {
        shader = source.shader;
        name = source.name;
        renderQueue = source.renderQueue;
        enableInstancing = source.enableInstancing;
        CopyPropertiesFromMaterial(source);
    }

    public Shader shader { get; set; }

    /// <summary>-1: the shader's queue.</summary>
    public int renderQueue { get; set; }

    /// <summary>The queue the material draws in: its own, or its shader's.</summary>
    public int EffectiveQueue => renderQueue >= 0 ? renderQueue : shader?.renderQueue ?? 2000;

    /// <summary>Allows instanced draws of this material.</summary>
    public bool enableInstancing { get; set; }

    public IReadOnlyDictionary<int, ShaderValue> Values => _values;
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

    public bool HasProperty(int id) =>
        shader is { Properties.Count: > 0 } s ? s.DeclaresProperty(id) : _values.ContainsKey(id);

    public bool HasProperty(string name) => HasProperty(Shader.PropertyToID(name));

    public bool TryGetValue(int id, out ShaderValue value) => _values.TryGetValue(id, out value);

    private ShaderValue Lookup(int id) =>
        _values.TryGetValue(id, out var v) ? v : shader?.FindProperty(id)?.Default ?? default;

    public void SetInt(int id, int v) => _values[id] = ShaderValue.FromInt(v);
    public void SetFloat(int id, float v) => _values[id] = ShaderValue.FromFloat(v);
    public void SetColor(int id, Color v) => _values[id] = ShaderValue.FromColor(v);
    public void SetVector(int id, Vector4 v) => _values[id] = ShaderValue.FromVector(v);
    public void SetMatrix(int id, Matrix4x4 v) => _values[id] = ShaderValue.FromMatrix(v);
    public void SetFloatArray(int id, float[] v) => _values[id] = ShaderValue.FromFloats(v ?? throw new ArgumentNullException(nameof(v)));
    public void SetVectorArray(int id, Vector4[] v) => _values[id] = ShaderValue.FromVectors(v ?? throw new ArgumentNullException(nameof(v)));

    public void SetTexture(int id, Texture? t)
    {
        if (t is null) _values.Remove(id);
        else _values[id] = ShaderValue.FromTexture(t);
    }

    public int GetInt(int id) => (int)Lookup(id).Vector.X;
    public float GetFloat(int id) => Lookup(id).Vector.X;

    public Color GetColor(int id)
    {
        var v = Lookup(id);
        return v.Kind is ShaderValueKind.Color or ShaderValueKind.Vector ? v.Color : Color.white;
    }

    public Vector4 GetVector(int id) => Lookup(id).Vector;
    public Matrix4x4 GetMatrix(int id) => Lookup(id).Kind == ShaderValueKind.Matrix ? Lookup(id).Matrix : Matrix4x4.Identity;
    /// <summary>
    /// The texture set on the material, or null. A declared default ("white" and the like) is not
    /// answered here: it only fills the draw, so "has this material a texture?" keeps its meaning.
    /// </summary>
    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) ? v.Texture : null;

    public void SetInt(string name, int v) => SetInt(Shader.PropertyToID(name), v);
    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetColor(string name, Color v) => SetColor(Shader.PropertyToID(name), v);
    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);
    public void SetMatrix(string name, Matrix4x4 v) => SetMatrix(Shader.PropertyToID(name), v);
    public void SetTexture(string name, Texture? t) => SetTexture(Shader.PropertyToID(name), t);
    public void SetFloatArray(string name, float[] v) => SetFloatArray(Shader.PropertyToID(name), v);
    public void SetVectorArray(string name, Vector4[] v) => SetVectorArray(Shader.PropertyToID(name), v);
    public int GetInt(string name) => GetInt(Shader.PropertyToID(name));
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Matrix4x4 GetMatrix(string name) => GetMatrix(Shader.PropertyToID(name));
    public Texture? GetTexture(string name) => GetTexture(Shader.PropertyToID(name));

    public void EnableKeyword(string k) => _keywords.Add(k);
    public void DisableKeyword(string k) => _keywords.Remove(k);
    public bool IsKeywordEnabled(string k) => _keywords.Contains(k);

    public void CopyPropertiesFromMaterial(Material other)
    {
        _values.Clear();
        foreach (var (k, v) in other._values) _values[k] = v;
        _keywords.Clear();
        foreach (var k in other._keywords) _keywords.Add(k);
    }

    /// <summary>Textures the material holds (for the unused-asset sweep).</summary>
    public IEnumerable<Texture> Textures
    {
        get
        {
            foreach (var v in _values.Values)
                if (v.Kind == ShaderValueKind.Texture && v.Texture is { } t) yield return t;
        }
    }
}
