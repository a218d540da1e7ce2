/*
 * Drives ScriptManager in bundle mode over a running asset manager. A test packs Lua modules into
 * enciphered bundles, writes the script list, and pumps frames until the load finishes or the
 * bundle error is logged. It then checks the progress reports, the table returned by main.lua
 * (mLuaGameObj), and whether the asset requests were released. ScriptManager is a singleton, so it
 * is reset before and after each test.
 */
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.Scripts;

/// <summary>Bundle mode: the script list, the enciphered archives, the order rules and the failures.</summary>
public sealed class ScriptBundleLoadTests : AssetManagerTest
{
    /// <summary>
    /// Each progress report with the frame it came in, so that both the values and the pace can be
    /// checked.
    /// </summary>
    private readonly List<(int Tick, int Frame)> _ticks = [];

    public ScriptBundleLoadTests()
    {
        ScriptManager.ResetForTests();
        StartManager();
    }

    protected override void OnDispose()
    {
        ScriptManager.ResetForTests();
        base.OnDispose();
    }

    private static ScriptManager Scripts => ScriptManager.Instance;

    /// <summary>
    /// Entry names must differ within one bundle, because ToDictionary throws on a repeated key.
    /// </summary>
    private void Pack(string bundleName, params (string Entry, string Text)[] modules) =>
        WriteBytes(PackagedBundlePath(bundleName), ScriptPacking.Bundle(bundleName, modules.ToDictionary(m => m.Entry, m => m.Text)));

    private static void WriteBytes(string path, byte[] data)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    private static void WriteList(string text) => WriteBytes(AssetConfig.StreamingAssetsPath + "script_list.cfg", ScriptPacking.List(text));

    private void StartLoading(IReadOnlyList<Action<LuaState>>? registrations = null)
    {
        // Set before StartLoadScript, since the registrations run as part of the load; with none
        // given, the progress comes from the archives and the final report.
        Scripts.Registrations = registrations ?? [];
        Scripts.Init();
        Scripts.SetLoadScriptTickCallback(t => _ticks.Add((t, Quarn.Engine.Timing.Time.frameCount)));
        Scripts.StartLoadScript();
    }

    private void LoadToEnd()
    {
        StartLoading();
        Pump(() => Scripts.IsLoadFinish(), "the scripts loaded");
    }

    /// <summary>Steps until the loading routine ended without loading: the error is logged.</summary>
    private void LoadToFailure()
    {
        StartLoading();
        Pump(() => Logs.Contains("ScriptManager: Load Script From Bundle Error!"), "the bundle error");
        // Three more frames show that the load does not finish late, after the error was logged.
        Host.StepFrames(3);
        Assert.False(Scripts.IsLoadFinish());
    }

    [Fact]
    public void AListWithAnEmptyLineTicks37And112And150OneArchivePerFrame()
    {
        Pack("a.ab", ("main.lua", "return { from = 'a' }"));
        Pack("b.ab", ("b.lua", "return 'b'"));
        Pack("c.ab", ("c.lua", "return 'c'"));
        WriteList("a.ab\n\nb.ab\nc.ab");
        LoadToEnd();
        // The empty line counts in the total but reports nothing: of four lines the bundles are
        // numbers 1, 3 and 4, so 150 * 1 / 4 = 37, 150 * 3 / 4 = 112 and 150 * 4 / 4 = 150,
        // fractions dropped.
        Assert.Equal([37, 112, 150], _ticks.Take(3).Select(t => t.Tick));
        // The empty line costs no frame either, so the three reports fall on consecutive frames.
        Assert.Equal([_ticks[0].Frame, _ticks[0].Frame + 1, _ticks[0].Frame + 2], _ticks.Take(3).Select(t => t.Frame));
        Assert.Equal(150, _ticks[^1].Tick); // the server's own progress ends at the full count
        Assert.Equal("a", Scripts.mLuaGameObj!["from"]);
        Assert.Empty(Assets.mAssetRequestMap); // the archives' requests are released once read
        Assert.Equal(3, Scripts.mBundleZipFileDic.Count);
    }

    [Fact]
    public void TheFirstBundleInListOrderThatHoldsAModuleWins()
    {
        Pack("first.ab", ("main.lua", "return { from = 'first', extra = require('extra') }"));
        // main.lua is in both bundles and extra.lua only in the second, so the search must go
        // through the list anew for each module instead of settling on one bundle.
        Pack("second.ab", ("main.lua", "return { from = 'second' }"), ("extra.lua", "return 'only in second'"));
        WriteList("first.ab\r\nsecond.ab\r\n");
        LoadToEnd();
        Assert.Equal("first", Scripts.mLuaGameObj!["from"]);
        Assert.Equal("only in second", Scripts.mLuaGameObj!["extra"]);
    }

    [Fact]
    public void AModuleNoArchiveHoldsIsLoggedAndTheRequireFails()
    {
        // The pcall keeps the failed require inside main.lua, so the load still finishes and the
        // module can hand the error out.
        Pack("a.ab", ("main.lua", "local ok, err = pcall(require, 'no.such') return { ok = ok, err = err }"));
        WriteList("a.ab");
        LoadToEnd();
        Assert.True(Logs.Has(LogLevel.Error, "ScriptManager: Can't Find ZipFile no.such!"));
        Assert.Equal(false, Scripts.mLuaGameObj!["ok"]);
        Assert.Contains("no.such", (string)Scripts.mLuaGameObj!["err"]!);
    }

    [Fact]
    public void AFailedBundleStopsTheLoadingAndStillReleasesEveryRequest()
    {
        Pack("a.ab", ("main.lua", "return {}"));
        // The missing bundle comes first, so a good one is still listed behind it when the routine
        // gives up.
        WriteList("missing.ab\na.ab");
        LoadToFailure();
        // A request still loading when the routine gave up is freed when its load ends.
        Pump(() => Assets.mAssetRequestMap.Count == 0, "every request freed");
        Drain();
        Assert.Equal(0, Assets.GetFinishRequest(out _));
        Assert.Equal(0, Info("a.ab").mRefCount);
        // The readable a.ab is not kept either: a failed load leaves no archive behind.
        Assert.Empty(Scripts.mBundleZipFileDic);
    }

    [Fact]
    public void ABundleThatDoesNotDecipherStopsTheLoadingAndReleasesItsRequest()
    {
        var s = Source("bad.ab");
        // The bundle itself is well formed and only its content is plain text, so the failure
        // comes from deciphering and not from loading the bundle.
        s.AddText("data", "not an enciphered archive");
        PackPackaged(s);
        WriteList("bad.ab");
        LoadToFailure();
        Assert.True(Logs.Has(LogLevel.Error, "bad.ab does not decipher"));
        Assert.Empty(Assets.mAssetRequestMap);
    }

    [Theory]
    [InlineData("a.ab\nb.ab\n", true)]
    [InlineData("a.ab\r\nb.ab\r\n", true)]
    [InlineData("\na.ab\n\nb.ab", true)]
    [InlineData("a.ab \nb.ab\n", false)]   // a blank after the name is part of it
    [InlineData("a.ab\rb.ab\n", false)]    // a lone CR does not end a line
    [InlineData(" a.ab\nb.ab\n", false)]
    public void TheRefreshSavesAListOnlyWhenTheLoaderReadsTheSameBundles(string list, bool saved)
    {
        Pack("a.ab", ("main.lua", "return { from = 'a', b = require('b') }"));
        Pack("b.ab", ("b.lua", "return 'b'"));
        // Both bundles are entered in the path cache before the check, so a list is refused for
        // how its lines read and not because a bundle is unknown.
        AssetPathCache.Instance.AddOrUpdateBundleCrc("a.ab", "1");
        AssetPathCache.Instance.AddOrUpdateBundleCrc("b.ab", "2");
        var refresh = ResDownloadMgr.Instance;
        try
        {
            refresh.mScriptListData = ScriptPacking.List(list);
            refresh.StartCheckScriptList();
            // No frame is stepped here: with the list data already set, the check ends within the
            // call.
            Assert.True(refresh.IsCheckScriptListFinish);
        }
        finally
        {
            // The refresh is a singleton too; the finally block removes it even when the assertion
            // fails, so it cannot reach into the next test.
            ResDownloadMgr.StopIfCreated();
            ResDownloadMgr.DestroyInstance();
        }
        Assert.Equal(saved, File.Exists(ScriptManager.ScriptListSavePath));

        // What the check refused is what the loader could not have loaded, and the other way round.
        if (!saved) File.WriteAllBytes(ScriptManager.ScriptListSavePath, ScriptPacking.List(list));
        if (saved)
        {
            LoadToEnd();
            // The value comes from b.ab through main's require, so it proves that both listed
            // bundles were read.
            Assert.Equal("b", Scripts.mLuaGameObj!["b"]);
        }
        else
        {
            LoadToFailure();
        }
    }

    [Theory]
    [InlineData(null)]     // no list in either place
    [InlineData("")]       // an empty list
    [InlineData("\n\n")]   // only empty lines
    public void NoBundlesToLoadIsTheBundleError(string? list)
    {
        // null leaves no file at all, while an empty string writes a packed list without content;
        // both must end in the same error.
        if (list is not null) WriteList(list);
        LoadToFailure();
    }

    [Fact]
    public void TheSavedListWinsAndThePackagedOneIsCopiedWhenThereIsNone()
    {
        Pack("a.ab", ("main.lua", "return { from = 'a' }"));
        Pack("b.ab", ("main.lua", "return { from = 'b' }"));
        WriteList("a.ab");
        // InitScriptList answers the bytes in their packed form and, as there is no saved list
        // yet, also writes them to the save path.
        Assert.Equal(ScriptPacking.List("a.ab"), Scripts.InitScriptList());
        Assert.Equal(ScriptPacking.List("a.ab"), File.ReadAllBytes(ScriptManager.ScriptListSavePath));
        // The packaged list still names a.ab, so a result of 'b' can only come from the saved one.
        File.WriteAllBytes(ScriptManager.ScriptListSavePath, ScriptPacking.List("b.ab"));
        LoadToEnd();
        Assert.Equal("b", Scripts.mLuaGameObj!["from"]);
    }

    [Fact]
    public void TheServerRunsTheRegistrationsWithProgressBeforeTheMainModule()
    {
        Pack("a.ab", ("main.lua", "return { seen = registered }"));
        WriteList("a.ab");
        StartLoading([lua => lua.DoString("registered = 1"), lua => lua.DoString("registered = registered + 1"), _ => throw new InvalidOperationException("bad registration")]);
        Pump(() => Scripts.IsLoadFinish(), "the scripts loaded");
        // The first 150 is the single archive, 1 of 1. The three registrations then report 150 * 1
        // / 3 = 50, 100 and 150; the last one throws and is still counted.
        Assert.Equal([150, 50, 100, 150], _ticks.Select(t => t.Tick));
        // main.lua copies the global while it loads, so 2 shows that both working registrations
        // ran earlier and in order.
        Assert.Equal(2L, Scripts.mLuaGameObj!["seen"]);
        Assert.True(Logs.Has(LogLevel.Error, "registration 3 of 3 failed"));
    }
}
