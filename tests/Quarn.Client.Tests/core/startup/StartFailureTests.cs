using Quarn.Client.Tests.Scripts;
using QuarnClient;

namespace Quarn.Client.Tests.Core;

/// <summary>
/// A start-up that cannot go on shows its reason and the log's place in the start-up message box, tells
/// the host once, and goes no further.
/// </summary>
public sealed class StartFailureTests : ScriptBootTest
{
    [Theory]
    [InlineData("return 42", "the main module returns no table")]
    [InlineData("error('no main today')", "the main module failed: main:1: no main today")]
    public void ScriptsThatDoNotLoadShowTheirReasonInTheMessageBox(string main, string reason)
    {
        var told = new List<string>();
        StartFailure.Instance.LogLocation = "/somewhere/quarn.log";
        StartFailure.Instance.Reported = told.Add;
        WriteScript("main.lua", main);
        Boot(RawConfig());
        StepUntil(() => StartupMsgBox.Instance.IsOpen);
        for (int i = 0; i < 30; i++) Host.Step(); // nothing more happens

        Assert.Equal([reason], told);
        Assert.Equal(GameStateID.Loading, State);
        var box = StartupMsgBox.Instance;
        Assert.True(box.IsOpen);
        Assert.Equal(GameConfig.GetStringConfig("2"), box.Title);
        Assert.Equal("The game could not start: " + reason + "\nLog: /somewhere/quarn.log", box.Text);
        Assert.Equal(1, box.OpenCount);
        Assert.False(Quarn.Engine.Platform.Application.isQuitRequested);
        box.Confirm(); // its one button ends the game
        Assert.True(Quarn.Engine.Platform.Application.isQuitRequested);
    }

    /// <summary>
    /// Steps until the condition holds. The start-up views load on background threads, which a busy
    /// machine slows down, so a frame with loads in flight also waits a little (bounded; no timing is asserted).
    /// </summary>
    private void StepUntil(Func<bool> condition)
    {
        for (int i = 0; i < 5000 && !condition(); i++)
        {
            Host.Step();
            if (Host.World.PendingOperationCount > 0) Thread.Sleep(1);
        }
        Assert.True(condition(), "not reached; state " + State);
    }

    [Fact]
    public void AConfigurationValueThatWouldChooseAnotherRoadStopsAfterTheStartupViewsAreUp()
    {
        var told = new List<string>();
        StartFailure.Instance.Reported = told.Add;
        var config = DevConfig();
        config["GameMode"] = 5;
        Boot(config);
        StepUntil(() => StartupMsgBox.Instance.IsOpen);
        for (int i = 0; i < 30; i++) Host.Step();

        var reason = Assert.Single(told);
        Assert.Contains("configx.game: \"GameMode\" is a number, expected a text", reason, StringComparison.Ordinal);
        Assert.Equal(GameStateID.Init, State); // no road was taken on a guessed mode
        Assert.True(StartupMsgBox.Instance.IsOpen);
        Assert.Contains(reason, StartupMsgBox.Instance.Text, StringComparison.Ordinal);
    }
}
