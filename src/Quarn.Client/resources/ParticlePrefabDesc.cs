using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>A particle effect description: the effect template, whether it loops and how long it lives.</summary>
public sealed class ParticlePrefabDesc : ScriptableAsset
{
    public List<string> mDepBundleList = [];
    public GameObject? mPrefab;
    public bool mIsLoop;
    public float mLifeTime;
    public bool mIsUIEff;

    public List<string> GetDependBundleList() => mDepBundleList;
    public Transform? CreateObj() => mPrefab.Alive() ? Instantiation.Instantiate(mPrefab!).transform : null;
    public bool IsLoop() => mIsLoop;
    public float GetLifeTime() => mLifeTime;
    public bool IsUIEff() => mIsUIEff;
    public void SetIsUIEff(bool isUIEff) => mIsUIEff = isUIEff;
}
