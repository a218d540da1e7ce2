namespace QuarnClient;

/// <summary>A named group of a map's effects; the assembly finds groups by name.</summary>
public sealed class MapEffectInfo
{
    public string? _name;
    public List<MapEffectItem> _itemList = [];
}
