/*
 * Holds the authored parts of a model and makes instances of its template object. The mesh and
 * material lists run parallel to their name lists, and CheckMeshAndMaterial pairs them into
 * dictionaries once; the avatar-change methods do no more than trigger that pairing.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>
/// A model description: the model template, its extra meshes and materials by name and the effects to
/// attach. The engine has no animator yet, so models are instanced without a controller change.
/// </summary>
public sealed class ModelPrefabDesc : ScriptableAsset
{
    public bool mNewDesc;
    public List<string> mDepBundleList = [];
    public List<string> mMeshNames = [];
    public List<Mesh?> mMeshList = [];
    public List<string> mMaterialNames = [];
    public List<Material?> mMaterialList = [];
    public List<BoneNameDesc> mBonesList = [];
    public List<EffectAttach> mEffectList = [];
    public GameObject? mModelObj;
    public Mesh? mMesh;
    public Material? mMaterial;
    public string mMeshObjPath = "";

    private Dictionary<string, Mesh?>? mMeshMap;
    private Dictionary<string, Material?>? mMaterialMap;

    public List<string> GetDependBundleList() => mDepBundleList;

    public void CheckInit() { }

    public void CheckMeshAndMaterial()
    {
        if (mMeshMap is null)
        {
            // Built once, so later edits to the lists do not reach it; the index stops at the
            // shorter of the two lists.
            mMeshMap = new Dictionary<string, Mesh?>(StringComparer.Ordinal);
            for (int i = 0; i < mMeshList.Count && i < mMeshNames.Count; i++)
                if (!mMeshMap.TryAdd(mMeshNames[i], mMeshList[i])) break;
        }
        if (mMaterialMap is null)
        {
            mMaterialMap = new Dictionary<string, Material?>(StringComparer.Ordinal);
            for (int i = 0; i < mMaterialList.Count && i < mMaterialNames.Count; i++)
                if (!mMaterialMap.TryAdd(mMaterialNames[i], mMaterialList[i])) break;
        }
    }

    public void CheckNewMeshAndMaterial() => CheckMeshAndMaterial();

    public void ChangeAvatar(Transform? root, Transform? meshTransform) => CheckMeshAndMaterial();

    public void ChangeNewAvatar(Transform? root, Transform? meshTransform) => CheckMeshAndMaterial();

    public void LoadEffect(Transform? prefab) { }

    public Transform? CreateModelObj() => mModelObj.Alive() ? Instantiation.Instantiate(mModelObj!).transform : null;

    public GameObject? GetModelObj() => mModelObj;

    public string GetMeshObjPath() => mMeshNames.Count > 0 ? mMeshNames[0] : mMeshObjPath;

    public int GetExtraMeshCount() => mMeshList.Count;

    /// <summary>
    /// The index counts from 1: with two meshes, 1 and 2 name them, while 0, 3 and an entry that is
    /// null or dead give an empty string.
    /// </summary>
    public string GetExtraMeshObjPath(int index) =>
        index < 1 || index > mMeshList.Count ? "" : mMeshList[index - 1] is { } m && m.Alive() ? m.name : "";

    public float GetAnimTime(string name) => 0;
}
