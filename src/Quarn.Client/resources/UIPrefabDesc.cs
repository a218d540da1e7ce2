using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>Which sprite of which atlas bundle an image node of a UI object shows.</summary>
public sealed class SpriteInfo
{
    public string transformPath = "";
    public string atlasBundleName = "";
    public string spriteName = "";
}

/// <summary>A named part of a UI object and its path below the root.</summary>
public sealed class TransformPathInfo
{
    public string transformName = "";
    public string transformPath = "";
}

/// <summary>
/// A UI object description: the template, the atlas bundles it needs, its sprites (rewritten for the UI
/// language) and the paths of its named parts.
/// </summary>
public sealed class UIPrefabDesc : ScriptableAsset
{
    public List<string> mAtlasBundleList = [];
    public List<SpriteInfo> mSpriteInfoList = [];
    public List<TransformPathInfo> mTransformPathList = [];
    public GameObject? mUIPrefab;

    private Dictionary<string, string>? mTransformPathMap;
    public string mLangCode = "";
    public Font? mDefaultFont;
    public Material? mDefaultFontMaterial;

    public List<string> GetDependBundleList() => mAtlasBundleList;

    public void Init()
    {
        mLangCode = GameConfig.GetLanguageCode() ?? "";
        if (mTransformPathMap is null)
        {
            mTransformPathMap = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var info in mTransformPathList)
                if (info is not null && !mTransformPathMap.TryAdd(info.transformName, info.transformPath)) break;
        }
        string fontBundle = GameConfig.UseLanguageCode() == 1 && mLangCode.Length > 0
            && AssetPathCache.Instance.GetFileCrc("muti_lang/" + mLangCode + "/default.ab") is not null
            ? "muti_lang/" + mLangCode + "/default.ab"
            : "default.ab";
        mDefaultFont = AssetManager.Instance.GetFont(fontBundle, "default");
    }

    public string? GetTransformPath(string name)
    {
        if (mTransformPathMap is null || name is null) return null;
        return mTransformPathMap.TryGetValue(name, out var p) ? p : null;
    }

    /// <summary>The node named <paramref name="name"/> of a layout built from this description, or null.</summary>
    public Quarn.Engine.Core.GameObject? FindNode(Quarn.Engine.Core.Transform? root, string name)
    {
        if (!root.Alive()) return null;
        string? path = GetTransformPath(name);
        if (path is null) return null;
        var t = path.Length == 0 ? root : root!.Find(path);
        return t.Alive() ? t!.gameObject : null;
    }

    /// <summary>The atlas bundle for the current language: only language folders carry the code.</summary>
    public static string RewriteAtlasBundle(string bundle, string langCode, bool useLanguage) =>
        useLanguage && bundle.Contains("muti_lang", StringComparison.Ordinal) && langCode != "cn"
            ? bundle.Replace("cn", langCode, StringComparison.Ordinal)
            : bundle;

    /// <summary>Font size for a language whose words run longer than Chinese.</summary>
    public static int LanguageFontSize(int size, string langCode) => langCode is "us" or "ru" ? (int)(size * 0.8f) : size;

    public Transform? CreateUIObj()
    {
        if (!mUIPrefab.Alive()) return null;
        Init();
        var inst = Instantiation.Instantiate(mUIPrefab!);
        var root = inst.transform;
        bool useLang = GameConfig.UseLanguageCode() == 1;
        foreach (var info in mSpriteInfoList)
        {
            if (info is null) continue;
            var node = string.IsNullOrEmpty(info.transformPath) ? root : root.Find(info.transformPath);
            if (!node.Alive()) continue;
            string bundle = RewriteAtlasBundle(info.atlasBundleName ?? "", mLangCode, useLang);
            var image = node!.gameObject.GetComponent<Image>();
            if (image.Alive()) image!.sprite = AssetManager.Instance.GetSprite(bundle, info.spriteName);
        }
        if (useLang)
        {
            foreach (var text in inst.GetComponentsInChildren<Text>())
            {
                if (mDefaultFont.Alive()) text.font = mDefaultFont;
                text.fontSize = LanguageFontSize(text.fontSize, mLangCode);
            }
        }
        return root;
    }
}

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

/// <summary>The music and sound clips of a catalogue, by clip name.</summary>
public sealed class AudioDesc : ScriptableAsset
{
    public List<Quarn.Engine.Audio.AudioClip?> mMusicList = [];
    public List<Quarn.Engine.Audio.AudioClip?> mSoundList = [];
    private Dictionary<string, Quarn.Engine.Audio.AudioClip>? mMusicDict, mSoundDict;

    private static Dictionary<string, Quarn.Engine.Audio.AudioClip> Map(List<Quarn.Engine.Audio.AudioClip?> list)
    {
        var d = new Dictionary<string, Quarn.Engine.Audio.AudioClip>(StringComparer.Ordinal);
        foreach (var c in list)
            if (c.Alive()) d[c!.name] = c;
        return d;
    }

    public Quarn.Engine.Audio.AudioClip? GetMusic(string name)
    {
        mMusicDict ??= Map(mMusicList);
        return name is not null && mMusicDict.TryGetValue(name, out var c) ? c : null;
    }

    public Quarn.Engine.Audio.AudioClip? GetSound(string name)
    {
        mSoundDict ??= Map(mSoundList);
        return name is not null && mSoundDict.TryGetValue(name, out var c) ? c : null;
    }
}
