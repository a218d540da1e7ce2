/*
 * Builds a live UI object from a template and finds its named parts by path. CreateUIObj runs Init
 * for the language code, path map and default font, then instantiates the template, assigns
 * sprites and, when languages are in use, adjusts its texts. GetTransformPath and FindNode depend
 * on the map Init builds and give null before that.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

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

    /// <summary>
    /// Hands out the stored list itself, with the names as they are before any language rewrite.
    /// </summary>
    public List<string> GetDependBundleList() => mAtlasBundleList;

    public void Init()
    {
        // The language code and font are fetched again on each call, whereas the path map is built
        // only once.
        mLangCode = GameConfig.GetLanguageCode() ?? "";
        if (mTransformPathMap is null)
        {
            mTransformPathMap = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var info in mTransformPathList)
                if (info is not null && !mTransformPathMap.TryAdd(info.transformName, info.transformPath)) break;
        }
        // The language's own font needs all three: languages in use, a non-empty code and a known
        // checksum for the bundle. Code "us" then gives "muti_lang/us/default.ab"; otherwise the
        // shared "default.ab" serves.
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
        // An empty path stands for the root itself, so no search is made.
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
        // Must come before the loops below, which read mLangCode and mDefaultFont.
        Init();
        var inst = Instantiation.Instantiate(mUIPrefab!);
        var root = inst.transform;
        bool useLang = GameConfig.UseLanguageCode() == 1;
        foreach (var info in mSpriteInfoList)
        {
            if (info is null) continue;
            var node = string.IsNullOrEmpty(info.transformPath) ? root : root.Find(info.transformPath);
            // A path that matches no live node is skipped, so the remaining sprites are still
            // assigned.
            if (!node.Alive()) continue;
            // With languages in use and code "us", "muti_lang/cn/icons.ab" becomes
            // "muti_lang/us/icons.ab"; a name without "muti_lang" stays unchanged.
            string bundle = RewriteAtlasBundle(info.atlasBundleName ?? "", mLangCode, useLang);
            var image = node!.gameObject.GetComponent<Image>();
            if (image.Alive()) image!.sprite = AssetManager.Instance.GetSprite(bundle, info.spriteName);
        }
        if (useLang)
        {
            foreach (var text in inst.GetComponentsInChildren<Text>())
            {
                if (mDefaultFont.Alive()) text.font = mDefaultFont;
                // The size is read from the fresh instance, so the factor applies once: 24 becomes
                // 19 for "us" or "ru" (19.2 cut down). Running this twice on one object would
                // shrink it again.
                text.fontSize = LanguageFontSize(text.fontSize, mLangCode);
            }
        }
        return root;
    }
}
