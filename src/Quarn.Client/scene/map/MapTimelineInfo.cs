namespace QuarnClient;

/// <summary>A named group of a map's timelines; the assembly finds groups by name.</summary>
public sealed class MapTimelineInfo
{
    public string? _name;
    public List<MapTimelineItem> _itemList = [];
}
