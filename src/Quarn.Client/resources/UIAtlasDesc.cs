/*
 * Resolves names to sprites, texture pages and animation frame lists held in three
 * serialised-style lists. The name lookups first pass through CheckInit, which fills whichever map
 * is still null, so callers need no set-up call. Sprites, alpha pages and animations are then
 * answered from those maps, while GetTexture and GetMainTexture read the texture list as it stands
 * at the call.
 */
using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>
/// A UI atlas: its sprites, its texture pages (with their "_alpha" pages) and sprite animations. The
/// name maps are built at the first lookup and kept.
/// </summary>
public sealed class UIAtlasDesc : ScriptableAsset
{
    public List<Sprite?> mSpriteList = [];
    public List<Texture2D?> mTextureList = [];
    public List<UIAnimationInfo> mAnimationInfoList = [];

    private Dictionary<string, Sprite>? mSpriteMap;
    private Dictionary<string, List<Sprite?>>? mAnimationSpritesMap;
    private Dictionary<string, Texture2D>? mAlphaTextureMap;

    public void CheckInit()
    {
        if (mSpriteMap is null)
        {
            mSpriteMap = new Dictionary<string, Sprite>(StringComparer.Ordinal);
            // Null and destroyed sprites are left out; when two share a name, the later one in the
            // list wins.
            foreach (var s in mSpriteList)
                if (s is not null && !s.IsDestroyed) mSpriteMap[s.name] = s;
        }
        if (mAlphaTextureMap is null)
        {
            mAlphaTextureMap = new Dictionary<string, Texture2D>(StringComparer.Ordinal);
            // The suffix is cut from the key: a page named "icons_alpha" is stored under "icons",
            // so GetAlphaTexture takes the main page's name.
            foreach (var t in mTextureList)
                if (t is not null && t.name.EndsWith("_alpha", StringComparison.Ordinal))
                    mAlphaTextureMap[t.name[..^"_alpha".Length]] = t;
        }
        // With no animations the map stays null, which GetAnimationSprites must allow for.
        if (mAnimationSpritesMap is null && mAnimationInfoList.Count > 0) AnimationInfoListToSpritesDict();
    }

    public void AnimationInfoListToSpritesDict()
    {
        mAnimationSpritesMap = new Dictionary<string, List<Sprite?>>(StringComparer.Ordinal);
        // The map holds the same list objects as the animation records, not copies.
        foreach (var info in mAnimationInfoList) mAnimationSpritesMap[info.mAniName] = info.mSpriteList;
    }

    public Sprite? GetSprite(string name)
    {
        CheckInit();
        return name is not null && mSpriteMap!.TryGetValue(name, out var s) ? s : null;
    }

    public Texture2D? GetTexture(string name)
    {
        CheckInit();
        return mTextureList.FirstOrDefault(t => t is not null && t.name == name);
    }

    public Texture2D? GetAlphaTexture(string name)
    {
        CheckInit();
        return name is not null && mAlphaTextureMap!.TryGetValue(name, out var t) ? t : null;
    }

    public Texture2D? GetMainTexture() => mTextureList.Count > 0 ? mTextureList[0] : null;

    public List<Sprite?>? GetAnimationSprites(string aniName)
    {
        CheckInit();
        return mAnimationSpritesMap is not null && aniName is not null && mAnimationSpritesMap.TryGetValue(aniName, out var l) ? l : null;
    }
}
