using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.HotUpdate;

/// <summary>What the scripts see of the hot update, HTTP and the tracking reports.</summary>
public sealed class HotUpdateBindingsTests : ClientStateTest
{
    private readonly LuaState _lua = new();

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
        ResDownloadMgr.Instance.mResTaskMap["x.ab"] = new ResDownloadTask { bundleName = "x.ab" };
        var r = _lua.DoString("""
            local m = QuarnClient.ResDownloadMgr.GetInstance()
            local ok, t = m:GetDownloadList()
            return ok, #t, t[1], m.IsGetVersionFinish, m:NeedDownload("x.ab"), m:GetNormalDownloadTaskQueueInfo("none"),
                QuarnClient.ServiceMgr.ConvertDateTimep ~= nil, QuarnClient.HttpRequest.CreateGetRequest ~= nil
            """);
        Assert.Equal([true, 1L, "x.ab", false, true, "", true, true], r);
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
        Assert.Empty(lists.SelectMany(l => l.Names.Where(n => l.Type.GetMember(n, flags).Length == 0).Select(n => l.Type.Name + "." + n)));
    }
}
