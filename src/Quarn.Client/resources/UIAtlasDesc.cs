namespace QuarnClient;

/// <summary>A UI atlas description: sprites by name.</summary>
public sealed class UIAtlasDesc
{
    private readonly Dictionary<string, object> _sprites = new(StringComparer.Ordinal);

    public object? GetSprite(string name) => _sprites.GetValueOrDefault(name);
}
