using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The global shader state of one world: values by property id, the keywords switched on, and the
/// global maximum level of detail. Every draw reads it as it stands when the draw is recorded, so a
/// value set in one camera's hook is seen by that camera's draws only. <see cref="Version"/> moves on
/// every change so a recorder can tell whether its last snapshot still holds.
/// </summary>
public sealed class ShaderGlobals
{
    private readonly Dictionary<int, ShaderValue> _values = [];
    private readonly HashSet<string> _keywords = new(StringComparer.Ordinal);
    private int _maximumLod = int.MaxValue;

    public int Version { get; private set; }

    public IReadOnlyCollection<string> Keywords => _keywords;

    public int MaximumLod
    {
        get => _maximumLod;
        set
        {
            if (_maximumLod == value) return;
            _maximumLod = value;
            Version++;
        }
    }

    public void Set(int id, ShaderValue value)
    {
        _values[id] = value;
        Version++;
    }

    public bool TryGet(int id, out ShaderValue value) => _values.TryGetValue(id, out value);

    public ShaderValue Get(int id) => _values.TryGetValue(id, out var v) ? v : default;

    public void Remove(int id)
    {
        if (_values.Remove(id)) Version++;
    }

    public void EnableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && _keywords.Add(keyword)) Version++;
    }

    public void DisableKeyword(string keyword)
    {
        if (!string.IsNullOrEmpty(keyword) && _keywords.Remove(keyword)) Version++;
    }

    public bool IsKeywordEnabled(string keyword) => _keywords.Contains(keyword);

    /// <summary>Textures the globals hold (they stay in use for the unused-asset sweep).</summary>
    public IEnumerable<Texture> Textures
    {
        get
        {
            foreach (var v in _values.Values)
                if (v.Kind == ShaderValueKind.Texture && v.Texture is { } t) yield return t;
        }
    }
}
