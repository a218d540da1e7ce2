/*
 * Checks how ScriptManager calls into the table that main.lua returns, and where script errors go.
 * Most tests write main.lua, boot in raw mode up to Playing, step frames, and then read Lua
 * globals and the log. Once the scripts are loaded, errors reach the script global
 * __G__TRACKBACK__ as well as the log. LoadRaw takes a shorter way and calls Init and
 * StartLoadScript directly, without the state machine, and one test boots in bundle mode.
 */
using Quarn.Client.Tests.Core;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Scripts;

/// <summary>The script manager with real Lua: errors and the scripts' handler, calls by name, raw mode.</summary>
public sealed class ScriptManagerTests : ScriptBootTest
{
    private void BootRawToPlaying(string main)
    {
        // The script must be on disk before Boot, because the loading that leads to Playing reads
        // it.
        WriteScript("main.lua", main);
        Boot(RawConfig());
        StepUntilState(GameStateID.Playing);
    }

    [Fact]
    public void ScriptErrorsReachTheScriptsHandlerWithTheirTracebackAndTheFramesGoOn()
    {
        BootRawToPlaying("""
            seen = {}
            function __G__TRACKBACK__(msg) seen[#seen + 1] = msg end
            local M = {}
            function M.Preload() return 0 end
            function M.Update()
              frames = (frames or 0) + 1
              if frames == 2 then error("update boom") end
            end
            return M
            """);
        Host.StepFrames(4);
        // The error in call 2 does not stop calls 3 and 4. Exactly 4 also means that reaching
        // Playing ran no Update yet.
        Assert.Equal(4L, Run("return frames")[0]);
        Assert.Equal(1L, Run("return #seen")[0]);
        var msg = (string)Run("return seen[1]")[0]!;
        Assert.Contains("update boom", msg);
        Assert.Contains("stack traceback", msg);
        Assert.True(Logs.Has(LogLevel.Warning, "update boom"));
    }

    [Fact]
    public void AFailingHandlerIsLoggedOnceAsAWarningAndNotCalledAgainForItsOwnError()
    {
        BootRawToPlaying("""
            handled = 0
            function __G__TRACKBACK__(msg) handled = handled + 1; error("handler boom") end
            return { Preload = function() return 0 end, Update = function() error("update boom") end }
            """);
        Host.StepFrames(3);
        // One warning for each handler run shows that the handler's own error is not fed back to
        // it. If the global is not an integer, -1 makes the comparison fail, as a count cannot be
        // negative.
        Assert.Equal(Lua.GetGlobal("handled") is long n ? n : -1, Logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.StartsWith("ScriptManager: __G__TRACKBACK__ failed", StringComparison.Ordinal)));
        // At least one run for each of the three failing Updates; without this, the equality above
        // would also hold at zero.
        Assert.True((long)Lua.GetGlobal("handled")! >= 3);
        Assert.True(Logs.Has(LogLevel.Warning, "handler boom"));
        Assert.Equal(GameStateID.Playing, State);
    }

    [Fact]
    public void ErrorsBeforeTheScriptsAreLoadedAreOnlyLogged()
    {
        // The handler is already defined when the require fails, but main.lua has not returned
        // yet, so the load is not complete and the handler must stay uncalled.
        WriteScript("main.lua", """
            function __G__TRACKBACK__(msg) handlerCalled = true end
            require("no.such.module")
            return {}
            """);
        Boot(RawConfig());
        // Playing is out of reach with a main module that fails, so the test waits for Loading and
        // gives it a few frames.
        StepUntilState(GameStateID.Loading);
        Host.StepFrames(3);
        Assert.Null(Lua.GetGlobal("handlerCalled"));
        Assert.True(Logs.Has(LogLevel.Warning, "no.such.module"));
        Assert.True(Logs.Has(LogLevel.Error, "ScriptManager: Load main.lua Error!"));
    }

    [Fact]
    public void AFailingScriptCallbackIsLoggedWithItsLabelEveryFrameAndReachesTheHandler()
    {
        BootRawToPlaying("""
            seen = 0
            function __G__TRACKBACK__(msg) seen = seen + 1 end
            lates = 0
            local d = QuarnClient.HostLuaDelegate.initstance
            d:setLuaToHostTickCallBack(function(dt) error("tick boom") end)
            d:setLuaToHostLateCallBack(function(dt) lates = lates + 1 end)
            return { Preload = function() return 0 end }
            """);
        // main.lua registers these callbacks while it loads, so they may have run before Playing
        // was reached; the counts are therefore compared with their values from here.
        int before = Logs.Messages.Count(m => m.StartsWith("tick回调Error", StringComparison.Ordinal));
        long latesBefore = (long)Lua.GetGlobal("lates")!;
        Host.StepFrames(3);
        var labelled = Logs.Messages.Where(m => m.StartsWith("tick回调Error", StringComparison.Ordinal)).ToList();
        Assert.Equal(before + 3, labelled.Count);
        Assert.Contains("tick boom", labelled[^1]);
        // The late callback runs in each of the frames whose tick callback failed.
        Assert.Equal(latesBefore + 3, Lua.GetGlobal("lates"));
        Assert.True((long)Lua.GetGlobal("seen")! >= 3);
    }

    [Fact]
    public void CallsByNameAnswerWhetherTheFunctionWasThereAndGiveItsFirstResult()
    {
        // Inherited exists only through the metatable's __index, so the lookup by name has to
        // honour metatables.
        BootRawToPlaying("""
            local M = { Preload = function() return 0 end, NotAFunction = 5 }
            function M.Sum(a, b) return a + b, "second" end
            function M.Fail() error("inside") end
            return setmetatable(M, { __index = { Inherited = function() return "from the metatable" end } })
            """);
        Assert.True(Scripts.CallFunction("Sum", 2L, 3L, out var sum));
        // Sum also returns "second"; only the first result is handed out.
        Assert.Equal(5L, sum);
        Assert.True(Scripts.CallFunction("Inherited", out var inherited));
        Assert.Equal("from the metatable", inherited);
        Assert.True(Scripts.CallFunction("Fail")); // the call was made; its error went to the handler
        Assert.True(Logs.Has(LogLevel.Warning, "inside"));
        // A missing name and a field that is not a function are treated alike: the answer is
        // false, the result null, and an error is logged.
        foreach (var name in new[] { "Missing", "NotAFunction" })
        {
            Assert.False(Scripts.CallFunction(name, out var none));
            Assert.Null(none);
            Assert.True(Logs.Has(LogLevel.Error, $"ScriptManager : Function {name} Not Found!"));
        }
    }

    [Fact]
    public void ChangeGameStateReentersLoadingOnTheSameScriptState()
    {
        BootRawToPlaying("""
            inits, starts, updates = 0, 0, 0
            local M = {}
            function M.Init() inits = inits + 1 end
            function M.Preload() return 0 end
            function M.Start() starts = starts + 1 end
            function M.Update()
              updates = updates + 1
              if updates == 3 then QuarnClient.GameTool.ChangeGameState(4) end
            end
            return M
            """);
        // Kept to show after the round trip that the state is the same object.
        var lua = Lua;
        Host.StepFrames(3);
        // The third Update asks for state 4, which the machine has entered by the end of that
        // step.
        Assert.Equal(GameStateID.Loading, State);
        StepUntilState(GameStateID.Playing);
        Assert.Same(lua, Scripts.GetLuaState());
        // Init and Start ran a second time, but main.lua did not: its first line would have set
        // the counters back to 0, and both would read 1.
        Assert.Equal([2L, 2L], new[] { Lua.GetGlobal("inits"), Lua.GetGlobal("starts") });
        Assert.Equal(2, Logs.Messages.Count(m => m == "QuarnClient LoadingState Enter!"));
        Assert.Equal(2, Logs.Messages.Count(m => m == "QuarnClient PlayingState Enter!"));
        long updates = (long)Lua.GetGlobal("updates")!;
        Host.StepFrames(2);
        // The counter is already past 3, so the script does not ask for the change again and
        // Update goes on once a frame.
        Assert.Equal(updates + 2, Lua.GetGlobal("updates"));
    }

    [Fact]
    public void AFailedLoadIsTriedAgainOnAFreshStateWhenLoadingIsEnteredAgain()
    {
        // No main.lua has been written yet, so the first load fails and the client stays in
        // Loading.
        Boot(RawConfig());
        StepUntilState(GameStateID.Loading);
        Host.StepFrames(3);
        var first = Lua;
        Assert.False(Scripts.IsLoadFinish());
        WriteScript("main.lua", "return { Preload = function() return 0 end, Update = function() n = (n or 0) + 1 end }");
        // Entering Loading from Loading is what starts the second attempt; writing the file alone
        // does not.
        Machine.ChangeState(GameStateID.Loading);
        StepUntilState(GameStateID.Playing);
        Assert.NotSame(first, Lua);
        // After a failed load the old state is disposed and replaced, whereas a finished load
        // keeps its state when Loading is entered again.
        Assert.True(first.IsDisposed);
        Host.StepFrames(3);
        Assert.Equal(3L, Lua.GetGlobal("n"));
    }

    [Fact]
    public void InitOnceLoadedKeepsTheStateAndStartLoadScriptDoesNothing()
    {
        BootRawToPlaying("count = (count or 0) + 1\nreturn { Preload = function() return 0 end }");
        var lua = Lua;
        Scripts.Init();
        Scripts.StartLoadScript();
        Assert.Same(lua, Scripts.GetLuaState());
        // count carries over on the same state, so a second run of main.lua would have made it 2.
        Assert.Equal(1L, Lua.GetGlobal("count"));
        Assert.True(Scripts.IsLoadFinish());
    }

    [Fact]
    public void DoStringMakesTheStateWhenThereIsNoneAndReportsErrorsWithoutThrowing()
    {
        // Nothing is booted here. The check goes through Scripts because the Lua property throws
        // while there is no state.
        Assert.Null(Scripts.GetLuaState());
        Scripts.DoString("x = 6 * 7");
        Assert.Equal(42L, Lua.GetGlobal("x"));
        // The error ends as a logged warning; an exception leaving DoString would fail the test
        // here.
        Scripts.DoString("error('do boom')");
        Assert.True(Logs.Has(LogLevel.Warning, "do boom"));
        Assert.NotEqual(0, Scripts.GetLuaErrorHandler());
        Assert.True(Scripts.GetMemory() > 0);
        Assert.True(Scripts.RunGC(0) >= 0);
    }

    [Fact]
    public void InBundleModeTheListedScriptBundleRunsUpToPlayingAndUpdateEveryFrame()
    {
        // Entries are named by path with the extension, so require('game.util') has to find
        // game/util.lua.
        PackScripts("scripts/game.ab", new Dictionary<string, string>
        {
            ["main.lua"] = "local util = require('game.util') updates = 0 return { Preload = function() return util.zero end, Update = function() updates = updates + 1 end }",
            ["game/util.lua"] = "return { zero = 0 }",
        });
        WriteScriptList("scripts/game.ab\n");
        Boot(); // the test configuration leaves the scripts in bundle mode
        // The wait for the bundles is limited by time, ten seconds, and not by a number of frames.
        Assert.True(Host.StepUntilReal(() => State == GameStateID.Playing, TimeSpan.FromSeconds(10)), "Playing not reached");
        Assert.False(Scripts.mIsRawMode);
        long before = (long)Lua.GetGlobal("updates")!;
        Host.StepFrames(5);
        Assert.Equal(before + 5, Lua.GetGlobal("updates"));
        // The packaged list was copied to the save path byte for byte, still packed.
        Assert.Equal(ScriptPacking.List("scripts/game.ab\n"), File.ReadAllBytes(ScriptManager.ScriptListSavePath));
    }

    // ---- raw mode -----------------------------------------------------------------------------

    private void LoadRaw(string main, string? configPath = null)
    {
        // The settings must be in place before Init and StartLoadScript. They are given as text
        // here, "True", where RawConfig puts a bool.
        GameConfig.SetClientConfig("ScriptRawMode", "True");
        GameConfig.SetClientConfig("ScriptRawPath", "scripts");
        if (configPath is not null) GameConfig.SetClientConfig("ScriptConfigPath", configPath);
        WriteScript("main.lua", main);
        Scripts.Registrations = [];
        Scripts.Init();
        Scripts.StartLoadScript();
        // No frame is stepped: in raw mode the load is complete when StartLoadScript returns.
        Assert.True(Scripts.IsLoadFinish());
    }

    [Fact]
    public void AnUpperCaseModuleNameLoadsInRawModeAfterAWarning()
    {
        WriteScript("Game/Util.lua", "return { value = 7 }");
        LoadRaw("return { value = require('Game.Util').value }");
        // Upper case is only warned about, with the name as the script required it; the module
        // still loads from the folder of the same spelling.
        Assert.True(Logs.Has(LogLevel.Warning, "大写脚本名字:Game.Util"));
        Assert.False(Logs.Has(LogLevel.Warning, "大写脚本名字:main"));
        Assert.Equal(7L, Scripts.mLuaGameObj!["value"]);
    }

    [Theory]
    [InlineData("config/item", true, "cfg")]       // under "config/" with a configuration folder: read there
    [InlineData("config/item", false, "scripts")]  // no configuration folder: the script folder
    [InlineData("config.item", true, "scripts")]   // the rule looks at the name as required, "." and all
    [InlineData("other/item", true, "scripts")]
    public void RawModeReadsConfigurationModulesFromTheConfigurationFolderWhenOneIsSet(string module, bool setConfigPath, string from)
    {
        // "config/item" and "config.item" both become config/item.lua, and the file is put in both
        // folders, so the text it returns tells which folder was read.
        var relative = module.Replace('.', '/') + ".lua";
        WriteFile("cfg/" + relative, "return 'cfg'");
        WriteScript(relative, "return 'scripts'");
        // The full relative path is kept below the configuration folder, so config/item is read
        // from cfg/config/item.lua.
        LoadRaw($"return {{ from = require('{module}') }}", setConfigPath ? Packaged.File("cfg") : null);
        Assert.Equal(from, Scripts.mLuaGameObj!["from"]);
    }

    [Fact]
    public void TheBuiltSampleScriptsReachPlayingAndUpdateEveryFrame()
    {
        var source = Path.Combine(SampleContent.RepoRoot(), "content", "scripts");
        foreach (var file in Directory.EnumerateFiles(source, "*.lua", SearchOption.AllDirectories))
            WriteScript(Path.GetRelativePath(source, file), File.ReadAllText(file));
        // Written after the copy, so it replaces a file of that name if the sample has one.
        WriteScript("bundle_deps.lua", "return { [\"ui/ui_initial.ab\"] = { \"default.ab\" } }");
        Boot(RawConfig());
        StepUntilState(GameStateID.Playing, 400);
        // The message below reports 60 calls of Update, so 61 steps are enough to reach it.
        Host.StepFrames(61);
        Assert.True(Logs.Contains("[game] Init: run number 1"));
        Assert.True(Logs.Contains("[game] Preload: total 4"));
        // On failure the assertion prints the sample's own log lines, which show how far the
        // scripts came.
        Assert.True(Logs.Contains("[game] Update: 60 calls in 60 frames since Start (every frame)"), string.Join("\n", Logs.Messages.Where(m => m.StartsWith("[game]", StringComparison.Ordinal))));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error && e.Message.StartsWith("[game] script error", StringComparison.Ordinal));
        Assert.Equal("1", UserRecord.Instance.GetString("SampleRuns", ""));
    }
}
