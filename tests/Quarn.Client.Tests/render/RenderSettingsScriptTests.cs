/*
 * Runs short Lua snippets against the render-settings bindings and compares the whole of the fog
 * and ambient state afterwards. State() turns the current settings and the shared temporary colour
 * into one line of text, so a call that also changes a setting it should leave alone fails the
 * comparison. One theory covers accepted and rejected values, the other calls that are malformed.
 */
using System.Globalization;
using Quarn.Engine.Logging;
using Quarn.Engine.Lua;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>Each render-settings call of the scripts and what it leaves in the scene's settings.</summary>
public sealed class RenderSettingsScriptTests : RenderTest
{
    private readonly LuaState _lua = new();

    public RenderSettingsScriptTests()
    {
        foreach (var register in ClientBindings.All) register(_lua);
    }

    protected override void OnDispose()
    {
        _lua.Dispose();
        base.OnDispose();
    }

    private static string State()
    {
        // The invariant culture keeps the text the same on each machine; a comma locale would
        // otherwise print 2.5 as 2,5.
        var e = SceneEnvironment.Current;
        return string.Create(CultureInfo.InvariantCulture,
            $"fog {e.fog} {e.fogMode} {e.fogStartDistance}-{e.fogEndDistance} d{e.fogDensity} {e.fogColor} | ambient {e.ambientIntensity} {e.ambientLight} | temp {RenderSettingsUtility._tempColor}");
    }

    /// <summary>
    /// The settings of an untouched scene, except for the temporary colour at the end, which is
    /// black only because each test sets it so first.
    /// </summary>
    private const string Start = "fog False ExponentialSquared 0-300 d0.01 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 1 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(0.000, 0.000, 0.000, 1.000)";

    /// <summary>
    /// A rejected mode keeps the one before it: 1 and then 0 leaves Linear, while 4 by itself
    /// leaves the initial ExponentialSquared. In both cases a warning is expected. The row with two
    /// colours shows the temporary colour following the later call.
    /// </summary>
    [Theory]
    [InlineData("", Start, false)]
    [InlineData("R.SetFogEnable(true)", "fog True ExponentialSquared 0-300 d0.01 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 1 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(0.000, 0.000, 0.000, 1.000)", false)]
    [InlineData("R.SetFogMode(1)", "fog False Linear 0-300 d0.01 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 1 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(0.000, 0.000, 0.000, 1.000)", false)]
    [InlineData("R.SetFogMode(2)", "fog False Exponential 0-300 d0.01 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 1 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(0.000, 0.000, 0.000, 1.000)", false)]
    [InlineData("R.SetFogMode(1) R.SetFogMode(0)", "fog False Linear 0-300 d0.01 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 1 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(0.000, 0.000, 0.000, 1.000)", true)]
    [InlineData("R.SetFogMode(4)", Start, true)]
    [InlineData("R.SetFogDistance(2.5, 40)", "fog False ExponentialSquared 2.5-40 d0.01 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 1 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(0.000, 0.000, 0.000, 1.000)", false)]
    [InlineData("R.SetFogDensity(0.25)", "fog False ExponentialSquared 0-300 d0.25 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 1 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(0.000, 0.000, 0.000, 1.000)", false)]
    [InlineData("R.SetFogColor(1, 0, 0, 1)", "fog False ExponentialSquared 0-300 d0.01 RGBA(1.000, 0.000, 0.000, 1.000) | ambient 1 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(1.000, 0.000, 0.000, 1.000)", false)]
    [InlineData("R.SetAmbientLightIntensity(0.5)", "fog False ExponentialSquared 0-300 d0.01 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 0.5 RGBA(0.212, 0.227, 0.259, 1.000) | temp RGBA(0.000, 0.000, 0.000, 1.000)", false)]
    [InlineData("R.SetAmbientLightColor(0, 1, 0, 0.5)", "fog False ExponentialSquared 0-300 d0.01 RGBA(0.500, 0.500, 0.500, 1.000) | ambient 1 RGBA(0.000, 1.000, 0.000, 0.500) | temp RGBA(0.000, 1.000, 0.000, 0.500)", false)]
    [InlineData("R.SetFogColor(1, 0, 0, 1) R.SetAmbientLightColor(0, 0, 1, 1)", "fog False ExponentialSquared 0-300 d0.01 RGBA(1.000, 0.000, 0.000, 1.000) | ambient 1 RGBA(0.000, 0.000, 1.000, 1.000) | temp RGBA(0.000, 0.000, 1.000, 1.000)", false)]
    public void EachCallChangesItsOwnSetting(string calls, string expected, bool warned)
    {
        // The temporary colour is static and part of the compared text, so it is set to a known
        // value before the script runs.
        RenderSettingsUtility._tempColor = new Quarn.Engine.Core.Color(0, 0, 0, 1);
        // `R` is assigned in the same chunk ahead of the calls; with an empty string only the
        // assignment runs and nothing may change.
        _lua.DoString("R = QuarnClient.RenderSettingsUtility " + calls);
        Assert.Equal(expected, State());
        // Compared in both directions, so an unexpected warning fails a row just as a missing one
        // does.
        Assert.Equal(warned, Logs.Has(LogLevel.Warning, "SetFogMode"));
    }

    /// <summary>
    /// A missing argument, an argument of the wrong type and a name that does not exist.
    /// </summary>
    [Theory]
    [InlineData("return R.SetFogMode()")]
    [InlineData("return R.SetFogColor('red')")]
    [InlineData("return R.Unknown")]
    public void AWrongCallLeavesTheSettingsAsTheyWere(string call)
    {
        RenderSettingsUtility._tempColor = new Quarn.Engine.Core.Color(0, 0, 0, 1);
        // Kept outside the try block, so a failure to find the class itself is not swallowed with
        // the errors expected below.
        _lua.DoString("R = QuarnClient.RenderSettingsUtility");
        // A script error is tolerated but not demanded; the test only requires that the settings
        // stay untouched, whichever way the call ends.
        try { _lua.DoString(call); }
        catch (LuaScriptException) { }
        Assert.Equal(Start, State());
    }
}
