/*
 * Checks the Lua side of the hot update by running small scripts against the registered bindings
 * and comparing what they return with the manager's state in C#. The manager is a singleton shared
 * by script and test, so it is destroyed before and after each test, and the tests fill its
 * dictionaries directly instead of booting a client. A reflection check compares the lists of
 * bound names with the real types.
 */
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>What the scripts see of the hot update, HTTP and the tracking reports.</summary>
public sealed class HotUpdateBindingsTests : ClientStateTest
{
    private readonly LuaState _lua = new();

    /// <summary>
    /// A manager left over from an earlier test would bring its queues and flags along, so it is
    /// dropped before the bindings are registered.
    /// </summary>
    public HotUpdateBindingsTests()
    {
        ResDownloadMgr.DestroyInstance();
        foreach (var register in ClientBindings.All) register(_lua);
    }

    protected override void OnDispose()
    {
        _lua.Dispose();
        ResDownloadMgr.DestroyInstance();
    }

    [Fact]
    public void ScriptsReadTheManagersFlagsAndItsPendingNames()
    {
        // The task is put straight into the map, which is enough for the name to be listed and to
        // count as needing a download.
        ResDownloadMgr.Instance.mResTaskMap["x.ab"] = new ResDownloadTask { bundleName = "x.ab" };
        var r = _lua.DoString("""
            local m = QuarnClient.ResDownloadMgr.GetInstance()
            local ok, t = m:GetDownloadList()
            return ok, #t, t[1], m.IsGetVersionFinish, m:NeedDownload("x.ab"), m:GetNormalDownloadTaskQueueInfo("none"),
                QuarnClient.ServiceMgr.ConvertDateTimep ~= nil, QuarnClient.HttpRequest.CreateGetRequest ~= nil
            """);
        // GetDownloadList gives the script two values, a success flag and a table. Lua integers
        // arrive as long, hence 1L for the table's length.
        Assert.Equal([true, 1L, "x.ab", false, true, "", true, true], r);
    }

    [Theory]
    [InlineData("m:PauseNormalDownloadTaskQueue('NormalQueue_7')", "NormalQueue_7")]
    [InlineData("m:ResumeNormalDownloadTaskQueue('NormalQueue_7')", "NormalQueue_7")]
    [InlineData("m:DeleteNormalDownloadTaskQueue('NormalQueue_7')", "NormalQueue_7")]
    [InlineData("m:AddHPDownloadTask('x.ab') m:AddHPDownloadTask('x.ab')", "x.ab")]
    public void AScriptMistakeWithQueuesIsAnErrorTheScriptCanCatch(string call, string named)
    {
        var m = ResDownloadMgr.Instance;
        // An empty queue under another name serves as a witness: its "0|0|0|0|0" must be unchanged
        // after the failed call.
        m.StartNormalDownloadTaskQueue("mine", [], 0);
        // This line makes "x.ab" a listed file, so in the last case the first add succeeds and
        // only the second one, for a name already waiting, fails.
        m.mFileListDic["x.ab"] = "x.ab|x.ab|3|123|0";
        // With two dollar signs only double braces are filled in, so single braces would stay
        // plain Lua.
        var r = _lua.DoString($$"""
            local m = QuarnClient.ResDownloadMgr.GetInstance()
            local ok, err = pcall(function() {{call}} end)
            local okEmpty = pcall(function() m:DeleteNormalDownloadTaskQueue("") end)
            return ok, tostring(err), m:GetNormalDownloadTaskQueueInfo("NormalQueue_7"), m:GetNormalDownloadTaskQueueInfo("mine"), okEmpty
            """);
        Assert.Equal(false, r[0]);
        Assert.Contains(named, (string)r[1]!, StringComparison.Ordinal);
        // The unknown queue was not created by the failed call, and deleting the empty name raises
        // no error.
        Assert.Equal(["", "0|0|0|0|0", true], r.Skip(2));
        Assert.Equal(call.Contains("AddHP", StringComparison.Ordinal) ? ["x.ab"] : [], m.mHPDownloadTaskDic.Keys); // the second add changed nothing
    }

    [Fact]
    public void EveryListedMemberExists()
    {
        var lists = new (Type Type, IReadOnlySet<string> Names)[]
        {
            (typeof(HttpRequest), ClientBindings.HttpRequestMembers),
            (typeof(ServiceMgr), ClientBindings.ServiceMgrMembers),
            (typeof(ResDownloadMgr), ClientBindings.ResDownloadMgrMembers),
            (typeof(ResDownloader), ClientBindings.ResDownloaderMembers),
        };
        var flags = System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Static | System.Reflection.BindingFlags.Instance;
        // GetMember finds public members only, so a bound name whose member was renamed or made
        // private shows up here as "Type.member".
        Assert.Empty(lists.SelectMany(l => l.Names.Where(n => l.Type.GetMember(n, flags).Length == 0).Select(n => l.Type.Name + "." + n)));
    }
}
