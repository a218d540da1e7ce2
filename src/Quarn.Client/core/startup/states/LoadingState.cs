/*
 * Runs script start-up as a small step machine, advanced by StateUpdate through mLoadState. Step 0
 * starts loading, 1 waits for it and calls the script function Init, 2 calls Preload for a total,
 * 3 calls UpdatePreload each frame until its count reaches that total, and 4 changes to Playing.
 * The counters mResLoadCurNum and mResLoadAllNum serve both the script loading and the preload
 * phase, and RefreshLoading turns them into the bar.
 */
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Platform;

namespace QuarnClient;

/// <summary>Loads the scripts and runs their Init, Preload and UpdatePreload while the loading view shows progress.</summary>
public sealed class LoadingState : GameStateBase
{
    public int mLoadState;
    public int mResLoadCurNum;
    /// <summary>
    /// A fixed total for the script loading phase; Preload's result replaces it in step 2.
    /// </summary>
    public int mResLoadAllNum = 150;
    public float mCurPercent;
    /// <summary>
    /// A number from 50 to 97 (the upper bound is exclusive), used only in the progress text and
    /// not measured from any file.
    /// </summary>
    public int mVirtualSize = Random.Shared.Next(50, 98);
    public InitLoadingView view => InitModule.Instance.GInitLoadingView;

    public override void StateEnter()
    {
        LogEnter();
        mLoadState = 0;
        mResLoadCurNum = 0;
        mResLoadAllNum = 150;
        mCurPercent = 0;
        view.OpenView();
        Application.backgroundLoadingPriority = LoadingPriority.High;
    }

    /// <summary>
    /// Keeps the highest tick, so a late or repeated lower one cannot move the bar back.
    /// </summary>
    public void OnLoadProgress(int tick)
    {
        if (tick > mResLoadCurNum) mResLoadCurNum = tick;
    }

    public override void StateUpdate()
    {
        var sm = ScriptManager.Instance;
        switch (mLoadState)
        {
            case 0:
                // The callback is registered before loading starts, so no tick from
                // StartLoadScript is missed.
                mLoadState = 1;
                sm.Init();
                sm.SetLoadScriptTickCallback(OnLoadProgress);
                view.SetLoadingText(GameConfig.GetStringConfig("10"));
                view.SetLoadingPercent(0);
                sm.StartLoadScript();
                break;
            case 1:
                if (sm.IsLoadFinish())
                {
                    // Fills the bar however many ticks arrived, since 150 is not the real number
                    // of scripts.
                    mResLoadCurNum = mResLoadAllNum;
                    sm.CallFunction("Init");
                    mLoadState = 2;
                    ServiceMgr.OnSendHttpPost(4);
                }
                RefreshLoading();
                break;
            case 2:
                mLoadState = 3;
                sm.CallFunction("Preload", out var total);
                // The counters restart here, so the bar fills a second time for the preload phase.
                mCurPercent = 0;
                mResLoadCurNum = 0;
                mResLoadAllNum = ToCount(total, "Preload", sm.GetLuaState());
                mVirtualSize = Random.Shared.Next(50, 98);
                view.SetLoadingText(GameConfig.GetStringConfig("0"));
                RefreshLoading();
                break;
            case 3:
                sm.CallFunction("UpdatePreload", out var done);
                mResLoadCurNum = ToCount(done, "UpdatePreload", sm.GetLuaState());
                RefreshLoading();
                // A total of 0 or less is met by a count of 0, so an empty preload ends after one
                // UpdatePreload call.
                if (mResLoadCurNum >= mResLoadAllNum)
                {
                    mLoadState = 4;
                    ServiceMgr.OnSendHttpPost(5);
                }
                break;
            case 4:
                GameStateMachine.Instance.ChangeState(GameStateID.Playing);
                break;
        }
    }

    /// <summary>
    /// A script result as a count: integers as they are (saturated to 32 bits), fractions rounded to the
    /// nearest (halves to even), nothing as 0; text as the scripts' own <c>tonumber</c> reads it on
    /// <paramref name="lua"/> ("12" counts 12); anything no conversion makes a number counts as 0 with a warning.
    /// </summary>
    public static int ToCount(object? value, string function, LuaState? lua)
    {
        // Order matters: null is handled first because the default branch calls GetType. Text is
        // converted once and passed on with a null lua, which rules out a second text conversion.
        // Rounding gives 2 for 2.5 and 4 for 3.5; infinities are clamped to the 32-bit limits,
        // while NaN falls to the warning.
        switch (value)
        {
            case null:
                return 0;
            case string text when lua?.TextToNumber(text) is { } number:
                return ToCount(number, function, null);
            case long l:
                return (int)Math.Clamp(l, int.MinValue, int.MaxValue);
            case int i:
                return i;
            case double d when !double.IsNaN(d):
                return (int)Math.Clamp(Math.Round(d, MidpointRounding.ToEven), int.MinValue, int.MaxValue);
            default:
                Log.Warning($"LoadingState: {function} returned {value.GetType().Name}, counted as 0");
                return 0;
        }
    }

    public void RefreshLoading()
    {
        // A total of 0 or less means there is nothing to wait for: show the bar full.
        float f = mResLoadAllNum <= 0 ? 1f : Math.Min(1f, (float)mResLoadCurNum / mResLoadAllNum);
        // The value comes from the server's "state" field. With a format ending in M, the text
        // shows the bar's fraction of mVirtualSize: 75 of 150 with a size of 60 passes 30 and 60.
        if (GameConfig.GetServerConfig("shenhe") == "1")
        {
            string fmt = GameConfig.GetStringConfig("11");
            view.SetLoadingText(fmt.EndsWith('M')
                ? UpdateResState.FormatProgress2(fmt, f * mVirtualSize, mVirtualSize)
                : GameConfig.GetStringConfig("0"));
        }
        view.SetLoadingPercent(f);
    }

    /// <summary>
    /// Ends the high priority set in StateEnter; it sets Low rather than restoring an earlier
    /// value.
    /// </summary>
    public override void StateQuit() => Application.backgroundLoadingPriority = LoadingPriority.Low;
}
