namespace QuarnClient;

/// <summary>A named group of a map's colliders; the assembly finds groups by name.</summary>
public sealed class MapColliderInfo
{
    public string? _name;
    public List<MapColliderItem> _itemList = [];
}
