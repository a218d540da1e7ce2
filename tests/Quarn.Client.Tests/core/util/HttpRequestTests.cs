using System.Text;
using Quarn.DevServer;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

public sealed class HttpRequestTests : HotUpdateTest
{
    private void Running()
    {
        Boot(DevConfig());
        StepPacedUntilState(GameStateID.Loading, 10);
    }

    [Theory]
    [InlineData(404, 0, false)]
    [InlineData(null, 6000, false)]
    [InlineData(null, 0, true)]
    public void ExactlyOneCallbackRunsForAnswersErrorsAndTimeOuts(int? status, int delayMs, bool succeeds)
    {
        Running();
        Server.AddFault(new Fault { PathEndsWith = "/x", Status = status, DelayBeforeHeadersMs = delayMs, ReplaceBody = Encoding.UTF8.GetBytes("héllo 世界") });
        var ok = new List<string>();
        var fail = new List<string>();
        HttpRequest.CreateGetRequest(Server.BaseUrl + "x", (HttpRequest.HttpLuaCallBack)ok.Add, fail.Add);
        Assert.True(StepPaced(() => ok.Count + fail.Count > 0, TimeSpan.FromSeconds(8)));
        StepPaced(() => false, TimeSpan.FromMilliseconds(200));
        Assert.Equal(succeeds ? 1 : 0, ok.Count);
        Assert.Equal(succeeds ? 0 : 1, fail.Count);
        if (succeeds) Assert.Equal("héllo 世界", ok[0]);
        else Assert.Equal(1, Logs.Messages.Count(m => m.StartsWith("Http Failed:" + Server.BaseUrl + "x", StringComparison.Ordinal)));
    }

    [Fact]
    public void AStoppedRequestCallsNeitherCallback()
    {
        Running();
        Server.AddFault(new Fault { PathEndsWith = "/slow", DelayBeforeHeadersMs = 1500 });
        int calls = 0;
        var routine = AppInterface.StartCoroutine!(HttpRequest.CreateGetRequestItor(Server.BaseUrl + "slow", _ => calls++, _ => calls++));
        StepPaced(() => Server.RequestsTo("/slow").Count > 0, TimeSpan.FromSeconds(3));
        AppInterface.StopCoroutine!(routine);
        StepPaced(() => false, TimeSpan.FromSeconds(2));
        Assert.Equal(0, calls);
    }

    /// <summary>A script hands two of its functions over; the answer reaches exactly the right one, with its text.</summary>
    [Theory]
    [InlineData(null, "ok", "héllo 世界", null)]
    [InlineData(404, "fail", null, "HTTP/1.1 404 Not Found")]
    public void AScriptsTwoFunctionsHearTheAnswer(int? status, string called, string? body, string? error)
    {
        Running();
        Server.AddFault(new Fault { PathEndsWith = "/lua", Status = status, ReplaceBody = Encoding.UTF8.GetBytes("héllo 世界") });
        using var lua = new Quarn.Engine.Lua.LuaState();
        foreach (var register in ClientBindings.All) register(lua);
        lua.DoString("calls = {} url = '" + Server.BaseUrl + "lua'");
        lua.DoString("""
            QuarnClient.HttpRequest.CreateGetRequest(url,
                function(text) calls[#calls + 1] = { "ok", text } end,
                function(err) calls[#calls + 1] = { "fail", err } end)
            """);
        Assert.True(StepPaced(() => Convert.ToInt64(lua.DoString("return #calls")[0], System.Globalization.CultureInfo.InvariantCulture) > 0, TimeSpan.FromSeconds(5)));
        StepPaced(() => false, TimeSpan.FromMilliseconds(200));
        var r = lua.DoString("return #calls, calls[1][1], calls[1][2]");
        Assert.Equal(1L, r[0]);
        Assert.Equal(called, r[1]);
        Assert.Equal(body ?? error, r[2]);
    }
}
