using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace QuarnClient;

/// <summary>
/// The catalogue of overlay materials that the material pool hands out. <see cref="Init"/> builds the
/// name map once; lookups by name before it answer null with a warning, so a caller that forgot it
/// hears about it instead of silently finding nothing.
/// </summary>
public sealed class MaterialDesc : ScriptableAsset
{
    public List<MaterialItem?> mMaterialList = [];

    [NonSerializedRecord]
    public Dictionary<string, MaterialItem>? mMaterialMap;

    public void Init()
    {
        if (mMaterialMap is not null) return;
        mMaterialMap = new Dictionary<string, MaterialItem>(StringComparer.Ordinal);
        foreach (var item in mMaterialList)
        {
            if (item is null || !item.material.Alive()) continue;
            // Names are meant to be unique; when a catalogue breaks that, the first entry stays the answer.
            if (!mMaterialMap.TryAdd(item.material!.name, item))
                Log.Warning($"MaterialDesc {name}: material '{item.material.name}' is listed twice; the first entry is kept");
        }
    }

    public MaterialItem? GetMaterialItem(string name)
    {
        if (mMaterialMap is null)
        {
            Log.Warning($"MaterialDesc {this.name}: GetMaterialItem('{name}') before Init");
            return null;
        }
        return name is not null && mMaterialMap.TryGetValue(name, out var item) ? item : null;
    }

    public int GetMaterialCount() => mMaterialList.Count;

    public MaterialItem? GetMaterialItemByIndex(int index) =>
        index >= 0 && index < mMaterialList.Count ? mMaterialList[index] : null;
}
