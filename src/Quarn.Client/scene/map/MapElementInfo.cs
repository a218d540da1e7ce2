namespace QuarnClient;

/// <summary>A named group of a map's scene elements; the assembly finds groups by name.</summary>
public sealed class MapElementInfo
{
    public string? _name;
    public List<MapElementItem> _itemList = [];
}
