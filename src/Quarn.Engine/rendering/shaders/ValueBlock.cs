/*
 * Collects shader values in a dictionary keyed by property id, each wrapped as a ShaderValue of
 * the kind its setter names. The overloads taking a name turn it into an id with
 * Shader.PropertyToID and forward to the id overloads, so both forms reach the same entry. Setting
 * an id again replaces its value, even one of another kind.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// Values given to one draw (or one drawer) on top of its material's: they win over the material and the
/// globals. Arrays here feed instanced draws, one element per instance.
/// </summary>
public sealed class ValueBlock
{
    private readonly Dictionary<int, ShaderValue> _values = [];

    public bool isEmpty => _values.Count == 0;

    /// <summary>
    /// A live view, not a copy: later sets and Clear show through it.
    /// </summary>
    public IReadOnlyDictionary<int, ShaderValue> Values => _values;

    public void Clear() => _values.Clear();

    public bool TryGet(int id, out ShaderValue value) => _values.TryGetValue(id, out value);

    public void SetInt(int id, int v) => _values[id] = ShaderValue.FromInt(v);
    public void SetFloat(int id, float v) => _values[id] = ShaderValue.FromFloat(v);
    public void SetVector(int id, Vector4 v) => _values[id] = ShaderValue.FromVector(v);
    public void SetColor(int id, Color v) => _values[id] = ShaderValue.FromColor(v);
    public void SetMatrix(int id, Matrix4x4 v) => _values[id] = ShaderValue.FromMatrix(v);
    /// <summary>
    /// A null texture is still stored as an entry, so TryGet answers true for it and isEmpty turns
    /// false.
    /// </summary>
    public void SetTexture(int id, Texture? v) => _values[id] = ShaderValue.FromTexture(v);
    /// <summary>
    /// Keeps the caller's array without copying, so later changes to its elements show here. Null
    /// is refused before anything is stored.
    /// </summary>
    public void SetFloatArray(int id, float[] v) => _values[id] = ShaderValue.FromFloats(v ?? throw new ArgumentNullException(nameof(v)));
    public void SetVectorArray(int id, Vector4[] v) => _values[id] = ShaderValue.FromVectors(v ?? throw new ArgumentNullException(nameof(v)));

    public void SetInt(string name, int v) => SetInt(Shader.PropertyToID(name), v);
    public void SetFloat(string name, float v) => SetFloat(Shader.PropertyToID(name), v);
    public void SetVector(string name, Vector4 v) => SetVector(Shader.PropertyToID(name), v);
    public void SetColor(string name, Color v) => SetColor(Shader.PropertyToID(name), v);
    public void SetMatrix(string name, Matrix4x4 v) => SetMatrix(Shader.PropertyToID(name), v);
    public void SetTexture(string name, Texture? v) => SetTexture(Shader.PropertyToID(name), v);
    public void SetFloatArray(string name, float[] v) => SetFloatArray(Shader.PropertyToID(name), v);
    public void SetVectorArray(string name, Vector4[] v) => SetVectorArray(Shader.PropertyToID(name), v);

    /// <summary>
    /// Does not check the kind: an int 3 reads as 3, a colour gives its red, and a matrix, texture
    /// or array gives 0.
    /// </summary>
    public float GetFloat(int id) => _values.TryGetValue(id, out var v) ? v.Float : 0f;
    public Vector4 GetVector(int id) => _values.TryGetValue(id, out var v) ? v.Vector : Vector4.Zero;
    /// <summary>
    /// Null can mean no entry, an entry of another kind or a stored null texture; TryGet tells them
    /// apart.
    /// </summary>
    public Texture? GetTexture(int id) => _values.TryGetValue(id, out var v) ? v.Texture : null;
}
