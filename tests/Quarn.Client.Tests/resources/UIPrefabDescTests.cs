/*
 * Builds a panel through the Lua call CreateUIObj and checks which sprite, font and font size each
 * node gets for a language code. The test packs and loads atlas, font and panel bundles, registers
 * the client bindings, then runs a script that fetches the description from the asset manager.
 * Expected sprites and fonts are looked up in that same manager, so a match means the very asset
 * of the expected bundle was assigned.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Lua;
using Quarn.Engine.UI;
using QuarnClient;

namespace Quarn.Client.Tests.RawResources;

/// <summary>
/// A UI object built from its description by the scripts' <c>CreateUIObj</c>: the per-language atlas
/// bundles of its sprites and the per-language font and font size of its texts.
/// </summary>
public sealed class UIPrefabDescTests : AssetManagerTest
{
    private readonly LuaState _lua = new();

    protected override void OnDispose()
    {
        _lua.Dispose();
        base.OnDispose();
    }

    /// <summary>
    /// The active and components keys are written only when they differ from the default, so a
    /// plain node carries just its name and transform type.
    /// </summary>
    private static Dictionary<string, object> Node(string name, object? component = null, bool active = true)
    {
        var n = new Dictionary<string, object> { ["name"] = name, ["transformType"] = "RectTransform" };
        if (!active) n["active"] = false;
        if (component != null) n["components"] = new[] { component };
        return n;
    }

    private static object Image() => new { type = "Image", fields = new { color = "#FFFFFF" } };

    private static object Text(int size) => new { type = "Text", fields = new { text = "字", fontSize = size } };

    /// <summary>An atlas bundle with one sprite under the given name.</summary>
    private void PackAtlas(string bundle, string sprite)
    {
        var s = Source(bundle).AddPng(sprite + "_tex")
            .AddJson(sprite, "Sprite", new { texture = BundleSource.Ref(sprite + "_tex") })
            .AddJson("ui_atlas_desc", "UIAtlasDesc", new { mSpriteList = new[] { BundleSource.Ref(sprite) }, mTextureList = new[] { BundleSource.Ref(sprite + "_tex") } });
        PackPackaged(s);
        Load(bundle, "ui_atlas_desc");
    }

    /// <summary>A font bundle; the bytes only need to look like a font, nothing is drawn.</summary>
    private void PackFont(string bundle)
    {
        // The bundle name in the tail gives each font different bytes.
        byte[] ttf = [0, 1, 0, 0, .. System.Text.Encoding.ASCII.GetBytes("font of " + bundle)];
        PackPackaged(Source(bundle).Add("default", "Font", "default.ttf", ttf));
        Load(bundle, "default");
    }

    private void Load(string bundle, string asset)
    {
        // Loads run one at a time: the next finished request has to be this one, and it has to
        // have succeeded.
        int id = Assets.LoadAssetAsync(bundle, asset, false);
        Assert.Equal((id, true), NextFinished());
    }

    private void PackPanel()
    {
        // Title and hint differ in size to show the rounding: 20 becomes 16 for US, and the same
        // four fifths of 13 is 10.4, which becomes 10.
        var panel = Node("panel");
        panel["children"] = new[]
        {
            Node("icon", Image()), Node("logo", Image()), Node("title", Text(20)), Node("hint", Text(13)), Node("hidden", Text(25), active: false),
        };
        // The description stores the Chinese bundle paths, and other languages are reached by
        // rewriting them. The third sprite entry points at a node the panel lacks, so CreateUIObj
        // has to get past it and still finish the rest.
        var s = Source("ui/panel.ab").AddJson("panel", "GameObject", panel).AddJson("panel_desc", "UIPrefabDesc", new
        {
            mAtlasBundleList = new[] { "muti_lang/cn/ui/flags.ab", "ui/common_cn.ab" },
            mSpriteInfoList = new[]
            {
                new { transformPath = "icon", atlasBundleName = "muti_lang/cn/ui/flags.ab", spriteName = "flag" },
                new { transformPath = "logo", atlasBundleName = "ui/common_cn.ab", spriteName = "logo" },
                new { transformPath = "no/such/node", atlasBundleName = "ui/common_cn.ab", spriteName = "logo" },
            },
            mTransformPathList = new[] { new { transformName = "title", transformPath = "title" } },
            mUIPrefab = BundleSource.Ref("panel"),
        });
        PackPackaged(s);
        Load("ui/panel.ab", "panel_desc");
    }

    [Theory]
    [InlineData("US", "muti_lang/us/ui/flags.ab", "muti_lang/us/default.ab", 16, 10)]
    [InlineData("RU", "muti_lang/ru/ui/flags.ab", "default.ab", 16, 10)] // no Russian font bundle in the index
    [InlineData("CN", "muti_lang/cn/ui/flags.ab", "muti_lang/cn/default.ab", 20, 13)]
    [InlineData("", "muti_lang/cn/ui/flags.ab", null, 20, 13)] // no language codes in use
    public void CreateUIObjTakesTheLanguagesAtlasFontAndFontSize(string code, string flagBundle, string? fontBundle, int titleSize, int hintSize)
    {
        // For the empty code the setting is not written at all, and the expected result is the
        // stored atlas path, no font and unscaled sizes.
        if (code.Length > 0) GameConfig.SetClientConfig("LanguageCode", code);
        foreach (var lang in new[] { "cn", "us", "ru" }) PackAtlas("muti_lang/" + lang + "/ui/flags.ab", "flag");
        PackAtlas("ui/common_cn.ab", "logo");
        // A decoy for the US row: if the path without the language folder were rewritten too, it
        // would find a real sprite here and the comparison of the logo would fail.
        PackAtlas("ui/common_us.ab", "logo");
        foreach (var b in new[] { "default.ab", "muti_lang/us/default.ab", "muti_lang/cn/default.ab" }) PackFont(b);
        // Only these two language fonts get an index entry here. Russian has none, which is why
        // its row expects default.ab.
        AssetPathCache.Instance.AddOrUpdateBundleCrc("muti_lang/us/default.ab", "1");
        AssetPathCache.Instance.AddOrUpdateBundleCrc("muti_lang/cn/default.ab", "2");
        PackPanel();
        foreach (var register in ClientBindings.All) register(_lua);

        var made = _lua.DoString("""
            local d = QuarnClient.AssetManager.GetInstance():GetUIPrefabDesc("ui/panel.ab", "panel_desc")
            return d:CreateUIObj(), d:GetTransformPath("title"), d:GetTransformPath("none")
            """);
        var root = Assert.IsAssignableFrom<Transform>(made[0]);
        // A transform name missing from the description's list comes back as nil, seen here as
        // null.
        Assert.Equal(["title", null], made.Skip(1));
        Image Img(string n) => root.Find(n)!.GetComponent<Image>()!;
        Text Txt(string n) => root.Find(n)!.GetComponent<Text>()!;

        Assert.Same(Assets.GetSprite(flagBundle, "flag"), Img("icon").sprite);
        // The comparison above would also pass with null on both sides, so the sprite is checked
        // for presence too.
        Assert.NotNull(Img("icon").sprite);
        Assert.Same(Assets.GetSprite("ui/common_cn.ab", "logo"), Img("logo").sprite); // no "muti_lang": never rewritten
        var font = fontBundle == null ? null : Assets.GetFont(fontBundle, "default");
        Assert.Equal((font, titleSize), (Txt("title").font, Txt("title").fontSize));
        Assert.Equal((font, hintSize), (Txt("hint").font, Txt("hint").fontSize));
        Assert.Equal((null, 25), (Txt("hidden").font, Txt("hidden").fontSize)); // inactive texts are left alone

        // Every call builds a new object from the unchanged template.
        var again = Assert.IsAssignableFrom<Transform>(_lua.DoString("return QuarnClient.AssetManager.GetInstance():GetUIPrefabDesc('ui/panel.ab', 'panel_desc'):CreateUIObj()")[0]);
        Assert.NotSame(root, again);
        Assert.Equal(titleSize, again.Find("title")!.GetComponent<Text>()!.fontSize);
    }
}
