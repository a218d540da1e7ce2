/*
 * Fills a map description piece by piece: the clear methods reset parts of it, and the set and add
 * methods put new content in. Lightmap, shadow-mask and navigation assets go both into their own
 * field and, through AddAsset, into the shared asset list, which keeps each pair once. Clearing
 * never takes pairs out of that list. Named groups are looked up first: element and effect groups
 * grow when a name returns, while timeline and collider groups refuse it.
 */
using Quarn.Engine.Logging;

namespace QuarnClient;

// The writers the authoring tool fills a description with. The host never calls them; they are not
// script functions.
public sealed partial class MapDesc
{
    public void AddAsset(string bundleName, string assetName)
    {
        // Ordinal comparison makes names that differ only in case separate assets; null entries
        // are skipped.
        foreach (var a in _assetList)
            if (a is not null && string.Equals(a._bundleName, bundleName, StringComparison.Ordinal)
                && string.Equals(a._assetName, assetName, StringComparison.Ordinal)) return;
        _assetList.Add(new MapAssetInfo(bundleName, assetName));
    }

    /// <summary>Empties the element and effect groups; collider and timeline groups stay.</summary>
    public void ClearElement()
    {
        _mapElementInfoList.Clear();
        _mapEffectInfoList.Clear();
    }

    public void ClearLightAndCamera()
    {
        // Cull distances and the asset list are left as they are.
        _renderSettings = new MapRenderSettings();
        _mainDirLightInfo = new MainDirLightInfo();
        _cameraInfo = new CameraInfo();
        _lightMapList.Clear();
        _shadowMaskList.Clear();
    }

    public void ClearNavgation() => _navigationAsset = null;

    /// <summary>Replaces the cull distances by copies of <paramref name="list"/>, in order.</summary>
    public void SetCullDistances(List<LayerDistance> list)
    {
        // A new list is assigned instead of clearing the old one, so the result of
        // GetCullDistances can be passed back in without being emptied before it is read. A null
        // list leaves no distances.
        _cullDistances = [];
        foreach (var d in list ?? [])
            if (d is not null) _cullDistances.Add(new LayerDistance(d._name, d._distance));
    }

    /// <summary>
    /// Hands out the live list; after SetCullDistances a list fetched earlier no longer belongs to
    /// the description.
    /// </summary>
    public List<LayerDistance> GetCullDistances() => _cullDistances;

    public void SetLightmapAsset(string bundleName, string assetName)
    {
        // Appends without a duplicate check because the position is the lightmap index: the same
        // pair set twice takes indices 0 and 1 but one asset list entry.
        _lightMapList.Add(new MapAssetInfo(bundleName, assetName));
        AddAsset(bundleName, assetName);
    }

    public void SetShadowmaskAsset(string bundleName, string assetName)
    {
        _shadowMaskList.Add(new MapAssetInfo(bundleName, assetName));
        AddAsset(bundleName, assetName);
    }

    public void SetNavigationAsset(string bundleName, string assetName)
    {
        _navigationAsset = new MapAssetInfo(bundleName, assetName);
        AddAsset(bundleName, assetName);
    }

    /// <summary>
    /// Null when no group is found, otherwise the group's own list, so edits to it change the
    /// description.
    /// </summary>
    public List<MapElementItem>? GetMapElementList(string name) => FindElementGroup(name)?._itemList;

    public List<MapEffectItem>? GetMapEffectList(string name) => FindEffectGroup(name)?._itemList;

    public List<MapTimelineItem>? GetMapTimelineList(string name) => FindTimelineGroup(name)?._itemList;

    public List<MapColliderItem>? GetMapColliderList(string name) => FindColliderGroup(name)?._itemList;

    public void AddMapElementList(string name, List<MapElementItem> itemList)
    {
        // Two items and then three under one name give one group of five. A new group copies the
        // list but shares the item objects.
        if (FindElementGroup(name) is { } g) g._itemList.AddRange(itemList ?? []);
        else _mapElementInfoList.Add(new MapElementInfo { _name = name, _itemList = [.. itemList ?? []] });
    }

    public void AddMapEffectList(string name, List<MapEffectItem> itemList)
    {
        if (FindEffectGroup(name) is { } g) g._itemList.AddRange(itemList ?? []);
        else _mapEffectInfoList.Add(new MapEffectInfo { _name = name, _itemList = [.. itemList ?? []] });
    }

    public void AddMapTimelineList(string name, List<MapTimelineItem> itemList)
    {
        // The tool's text names effects; it is kept as the tool's users know it.
        if (FindTimelineGroup(name) is not null)
        {
            // The first group stays unchanged and the new items are dropped.
            Log.Error("MapDesc Has Same Map Effect Info");
            return;
        }
        _mapTimelineInfoList.Add(new MapTimelineInfo { _name = name, _itemList = [.. itemList ?? []] });
    }

    public void AddMapColliderList(string name, List<MapColliderItem> itemList)
    {
        if (FindColliderGroup(name) is not null)
        {
            Log.Error("MapDesc Has Same Map Collider Info");
            return;
        }
        _mapColliderInfoList.Add(new MapColliderInfo { _name = name, _itemList = [.. itemList ?? []] });
    }

    public void RefreshDesc() { }

    public void RefreshElementInfo(MapElementItem info) { }
}
