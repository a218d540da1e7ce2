/*
 * Checks the packaged content folder that ContentBuilder.Build makes from the repository's
 * content. Tests of the finished result read one build shared through the collection fixture, so
 * they must not change anything under built.Output or built.Android. Tests of the build's own
 * rules, such as refusals, replacing old output and packing scripts, run Build again into a
 * private temp folder, often from a tiny content tree. Bundles are opened with Loader, and
 * StartupBundles feeds both the test of the packed bundles and the test of their raw folders.
 */
using System.Text;
using Quarn.BundleTool;
using Quarn.Engine.Assets;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Audio;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Tools.Tests;

[Collection(BuiltContentCollection.Name)]
public sealed class ContentBuildTests(BuiltContent built)
{
    /// <summary>
    /// Maps each file's path relative to the root, with forward slashes, to its bytes. Ordinal
    /// sorting gives two snapshots the same key order whenever they hold the same names, so their
    /// keys can be compared as sequences.
    /// </summary>
    private static SortedDictionary<string, byte[]> Snapshot(string root) =>
        new(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetRelativePath(root, f).Replace('\\', '/'), File.ReadAllBytes), StringComparer.Ordinal);

    [Fact]
    public void TwoBuildsGiveTheSameFilesByteForByte()
    {
        using var second = new TempFolder();
        ContentBuilder.Build(Repo.Content, second.Path);
        var a = Snapshot(built.Output);
        var b = Snapshot(second.Path);
        // Comparing the names first means the lookup b[name] below cannot miss, and an extra or
        // absent file is reported as such.
        Assert.Equal(a.Keys, b.Keys);
        foreach (var (name, bytes) in a)
            Assert.True(bytes.AsSpan().SequenceEqual(b[name]), $"{name} differs between two builds");
    }

    [Fact]
    public void ABuildReplacesItsOwnOutputButNeverSomeoneElsesFolder()
    {
        using var t = new TempFolder();
        var stale = t.WriteText("out/android/stale.ab", "left from an older build");
        // The marker file, even an empty one, is what makes the folder count as the tool's own
        // output. Without it the build would refuse, as it does for "mine" below.
        File.WriteAllText(t["out/" + ContentBuilder.Marker], "");
        ContentBuilder.Build(Repo.Content, t["out"]);
        Assert.False(File.Exists(stale));
        Assert.True(File.Exists(t["out/android/default.ab"]));

        var precious = t.WriteText("mine/notes.txt", "keep me");
        // A folder that has files but no marker is refused before anything in it is deleted.
        var ex = Assert.Throws<ToolException>(() => ContentBuilder.Build(Repo.Content, t["mine"]));
        Assert.Contains("not made by this tool", ex.Message);
        Assert.True(File.Exists(precious));
    }

    [Fact]
    public void ThePackagedFolderHasTheConfigurationTheSplashAndTheLists()
    {
        foreach (var name in new[] { "configx.game", "string_config.json" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(Repo.Content, name)), File.ReadAllBytes(Path.Combine(built.Output, name)));
        // Decoding the picture, rather than comparing bytes, proves that it is a readable image of
        // the expected size.
        var splash = Texture2D.FromImage(File.ReadAllBytes(Path.Combine(built.Output, "splash", "1.png")));
        Assert.NotNull(splash);
        Assert.Equal((1334, 750), (splash!.width, splash.height));
        // The sample scripts: one script bundle in the packaged list, and the plain copy for the raw mode.
        Assert.Equal([ContentBuilder.ScriptBundleName], ScriptBundles.ReadList(File.ReadAllBytes(Path.Combine(built.Android, "script_list.cfg"))));
        Assert.Equal(File.ReadAllBytes(Path.Combine(Repo.Content, "scripts", "main.lua")), File.ReadAllBytes(Path.Combine(built.Output, "scripts", "main.lua")));
    }

    [Fact]
    public void EveryLineOfThePackagedFileListNamesAFileOfThatSizeAndCrc()
    {
        var entries = Lists.Read(Path.Combine(built.Android, "filelistx2.db"));
        // The expected names come from the disk, sorted ordinally. The comparison depends on
        // order, so it fails on a bundle missing from the list, on a line without a bundle, and on
        // lines out of order.
        var bundles = Directory.EnumerateFiles(built.Android, "*.ab", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(built.Android, f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(bundles, entries.Select(e => e.Name));
        foreach (var e in entries)
        {
            Assert.Equal(e.Name.ToLowerInvariant(), e.Name);
            Assert.Equal(e.Name, e.Path); // the packaged index joins the path to the packaged "android/" folder
            var bytes = File.ReadAllBytes(Path.Combine(built.Android, e.Path));
            Assert.Equal(bytes.Length, e.SizeValue);
            Assert.Equal(Lists.Crc(bytes), e.CrcValue);
            // The packaged list gives no bundle a priority of its own, so each line has 0.
            Assert.Equal(0, e.PriorityValue);
        }
    }

    /// <summary>The start-up bundles and the assets the start-up loads from them by name.</summary>
    public static TheoryData<string, string[]> StartupBundles => new()
    {
        { "default.ab", ["ui_atlas_desc", "mat_ui_default", "mat_ui_default_etc1", "mat_default_font", "mat_ui_emoji", "mat_ui_emoji_etc1", "mat_ui_gray", "mat_ui_gray_etc1", "empty_tex", "default", "PostProcessResources"] },
        { "ui/ui_initial.ab", ["ui_atlas_desc", "ui_init_view_desc", "initloadingpanel_desc", "ui_init_loading_view_desc", "ui_init_msg_box_desc", "ui_splash_view_desc"] },
        { "ui/smallalertpanel.ab", ["smallalertPanel_desc"] },
        { "outpic/loading1.ab", ["loading1"] },
        { "outpic/loading2.ab", ["loading2"] },
        { "outpic/loading3.ab", ["loading3"] },
        { "outpic/loading4.ab", ["loading4"] },
        { "outpic/loading5.ab", ["loading5"] },
        { "audio/music.ab", ["init_music"] },
        { "shader/default.ab", ["shader_desc"] },
        { "effect/ui/ui_eff_role_loading.ab", ["particle_desc"] },
    };

    /// <summary>
    /// The required names are the least a bundle must hold. The second loop goes further and loads
    /// whatever the manifest lists, so an added asset that cannot be built fails here without a
    /// change to the table.
    /// </summary>
    [Theory]
    [MemberData(nameof(StartupBundles))]
    public void EveryStartupBundleLoadsAndAllItsAssetsBuild(string bundleName, string[] required)
    {
        using var loader = new Loader();
        var bundle = loader.Open(Path.Combine(built.Android, bundleName));
        Assert.Equal(bundleName, bundle.name);
        foreach (var name in required) Assert.True(bundle.Contains(name), $"{bundleName} lacks {name}");
        foreach (var asset in bundle.Manifest.Assets)
        {
            var obj = loader.Load(bundle, asset.Name);
            Assert.True(obj is not null, $"{bundleName}:{asset.Name} did not build");
            // Accepts the class that belongs to the manifest's type name or a class derived from
            // it.
            Assert.IsAssignableFrom(AssetKinds.ClrType(asset.Type)!, obj);
        }
    }

    [Theory]
    [MemberData(nameof(StartupBundles))]
    public void TheRawFolderOfEveryBundleLoadsTheSameAssets(string bundleName, string[] required)
    {
        // The raw folder is the bundle name without its extension: "ui/ui_initial.ab" is read from
        // "raw/ui/ui_initial".
        var folder = Path.Combine(built.Output, "raw", bundleName[..^".ab".Length]);
        using var loader = new Loader();
        // Opens loose files from a folder instead of a packed bundle, yet the name and assets must
        // come out the same.
        var bundle = loader.Await(LoadedBundle.OpenFolderAsync(folder)).bundle;
        Assert.NotNull(bundle);
        Assert.Equal(bundleName, bundle!.name);
        foreach (var name in required) Assert.NotNull(loader.Load(bundle, name));
        // Nothing but the manifest and the files it names.
        var named = bundle.Manifest.Assets.Select(a => a.File!).Append(BundleManifest.SourceFileName).Order(StringComparer.Ordinal);
        // Slashes and ordinal order are made to match the manifest's names, as the two sequences
        // are compared item by item.
        var present = Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/')).Order(StringComparer.Ordinal);
        // A leftover file in the folder fails this, and so would two assets sharing one file,
        // because the named side is not reduced to distinct names.
        Assert.Equal(named, present);
    }

    [Fact]
    public void TheDefaultBundleCarriesAWhiteEmptySpriteTheFontAndTheGreyMaterial()
    {
        using var loader = new Loader();
        var bundle = loader.Open(Path.Combine(built.Android, "default.ab"));
        var atlas = Assert.IsType<UIAtlasDesc>(loader.Load(bundle, "ui_atlas_desc"));
        var empty = atlas.GetSprite("empty");
        Assert.NotNull(empty);
        Assert.Equal((4f, 4f), (empty!.rect.width, empty.rect.height));
        // The sprite must point at the atlas's own texture object, not at a copy with equal
        // pixels.
        Assert.Same(atlas.GetMainTexture(), empty.texture);
        // The sprite sits somewhere inside the atlas, so its rectangle's corner is added to each
        // of the 16 positions before reading a pixel.
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                Assert.Equal(Color.FromBytes(255, 255, 255, 255), empty.texture!.GetPixel((int)empty.rect.x + x, (int)empty.rect.y + y));

        var font = Assert.IsType<Font>(loader.Load(bundle, "default"));
        // The bundled font is compared with the one installed on the system. The machine running
        // this test needs the font at that path, or the read throws.
        Assert.Equal(File.ReadAllBytes("/usr/share/fonts/truetype/arphic-gbsn00lp/gbsn00lp.ttf"), font.Data);
        var gray = Assert.IsType<Material>(loader.Load(bundle, "mat_ui_gray"));
        // The keyword is what tells the two materials apart here: set on "mat_ui_gray", not set on
        // "mat_ui_default".
        Assert.True(gray.IsKeywordEnabled("_UseGray"));
        Assert.False(Assert.IsType<Material>(loader.Load(bundle, "mat_ui_default")).IsKeywordEnabled("_UseGray"));
        // What a camera's post-processing layer is set up with.
        var post = Assert.IsType<Quarn.Engine.Rendering.PostResources>(loader.Load(bundle, "PostProcessResources"));
        // Loading "empty_tex" by name must give the very object the resources refer to, so a
        // reference between assets may not create a second texture. Single also demands exactly
        // one lookup texture.
        Assert.Same(loader.Load(bundle, "empty_tex"), Assert.Single(post.lookupTextures));
    }

    [Fact]
    public void TheLoadingPicturesAndTheMusicHaveTheirSizes()
    {
        using var loader = new Loader();
        var pictures = new List<Texture2D>();
        for (int i = 1; i <= 5; i++)
        {
            var b = loader.Open(Path.Combine(built.Android, $"outpic/loading{i}.ab"));
            var t = Assert.IsType<Texture2D>(loader.Load(b, "loading" + i));
            Assert.Equal((1334, 750), (t.width, t.height));
            pictures.Add(t);
        }
        // Reads the last column and last row of each 1334 by 750 picture. Five distinct colours
        // there show that no picture was packed under two names.
        Assert.Equal(5, pictures.Select(p => p.GetPixel(1333, 749)).Distinct().Count());
        var clip = Assert.IsType<SoundClip>(loader.Load(loader.Open(Path.Combine(built.Android, "audio/music.ab")), "init_music"));
        Assert.Equal(22050, clip.frequency);
        // Samples holds the values of all channels, so dividing by the channel count gives the
        // length per channel: 22050 at 22050 Hz is one second.
        Assert.Equal(22050, clip.Samples.Length / clip.channels);
    }

    [Fact]
    public void ScriptsBecomeAScriptBundleNamedInTheScriptListAndTheFileList()
    {
        // Sets up the smallest content tree for this case: the copied files, one UI bundle and one
        // script.
        using var t = new TempFolder();
        // File.Copy does not create folders, so EnsureFolder makes the target's folder first.
        foreach (var name in ContentBuilder.CopiedFiles) File.Copy(Path.Combine(Repo.Content, name), t["content/" + name].EnsureFolder());
        t.WriteText("content/bundles/ui/panel/bundle.json", """{ "name": "ui/panel.ab", "dependencies": ["default.ab"], "assets": [ { "name": "panel_desc", "type": "GameObject", "file": "panel_desc.json" } ] }""");
        t.WriteText("content/bundles/ui/panel/panel_desc.json", """{ "name": "panel" }""");
        t.WriteText("content/scripts/main.lua", "return { Update = function() end }\n");
        var result = ContentBuilder.Build(t["content"], t["out"]);

        // The script bundle comes after the bundles made from manifests.
        Assert.Equal(["ui/panel.ab", ContentBuilder.ScriptBundleName], result.Bundles);
        Assert.Equal([ContentBuilder.ScriptBundleName], ScriptBundles.ReadList(File.ReadAllBytes(t["out/android/script_list.cfg"])));
        Assert.Contains(Lists.Read(t["out/android/filelistx2.db"]), e => e.Name == ContentBuilder.ScriptBundleName);
        var archive = ScriptBundleTests.OpenArchive(t["out/android/" + ContentBuilder.ScriptBundleName]);
        // Only "main.lua" was written as a script; "bundle_deps.lua" is generated by the build
        // from the bundle manifests and packed beside it.
        Assert.Equal(["bundle_deps.lua", "main.lua"], ZipUtility.GetEntryNames(archive).Order(StringComparer.Ordinal));
        var deps = Encoding.UTF8.GetString(ZipUtility.GetUnzipData(archive, "bundle_deps.lua", null)!);
        // "default.ab" does not exist in this small tree, but a declared dependency is still
        // written to the table.
        Assert.Contains("[\"ui/panel.ab\"] = { \"default.ab\" },", deps);
        // The raw script mode reads the same modules as plain files, the generated table included.
        Assert.Equal("return { Update = function() end }\n", File.ReadAllText(t["out/scripts/main.lua"]));
        Assert.Equal(deps, File.ReadAllText(t["out/scripts/bundle_deps.lua"]));
    }

    /// <summary>
    /// The required name is the folder below "bundles" plus ".ab". The second row differs from it
    /// only in case, so the comparison must be case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("ui/panel", "ui/other.ab", "must be named \"ui/panel.ab\"")]
    [InlineData("ui/panel", "UI/panel.ab", "must be named")]
    public void ABundleFolderMustCarryItsBundleName(string folder, string name, string message)
    {
        using var t = new TempFolder();
        foreach (var f in ContentBuilder.CopiedFiles) File.Copy(Path.Combine(Repo.Content, f), t["content/" + f].EnsureFolder());
        // With two dollar signs, only double braces are filled in, which leaves the single braces
        // as plain JSON.
        t.WriteText($"content/bundles/{folder}/bundle.json", $$"""{ "name": "{{name}}", "assets": [] }""");
        var ex = Assert.Throws<ToolException>(() => ContentBuilder.Build(t["content"], t["out"]));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void AMissingCopySourceStopsTheBuildWithItsHint()
    {
        // The manifest itself is valid here. The build fails because "default.ttf" has to be
        // copied from a path that does not exist, and the message must give both that path and the
        // hint from generate.json.
        using var t = new TempFolder();
        foreach (var f in ContentBuilder.CopiedFiles) File.Copy(Path.Combine(Repo.Content, f), t["content/" + f].EnsureFolder());
        t.WriteText("content/bundles/fonts/bundle.json", """{ "name": "fonts.ab", "assets": [ { "name": "default", "type": "Font", "file": "default.ttf" } ] }""");
        t.WriteText("content/bundles/fonts/generate.json", """{ "files": [ { "file": "default.ttf", "copy": "/no/such/font.ttf", "hint": "install the font package" } ] }""");
        var ex = Assert.Throws<ToolException>(() => ContentBuilder.Build(t["content"], t["out"]));
        Assert.Contains("/no/such/font.ttf", ex.Message);
        Assert.Contains("install the font package", ex.Message);
    }
}
