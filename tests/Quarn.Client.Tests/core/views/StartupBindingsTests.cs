/*
 * Checks the script bindings of the start-up classes from both sides. Reflection confirms that the
 * names listed for binding are real public members, and short Lua scripts go through the bindings,
 * with their results compared in C#. The constructor registers the bindings in a new LuaState for
 * each test, and OnDispose releases that state and the InitModule singleton, so a text set by one
 * test does not reach the next.
 */
using System.Reflection;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.StartupViews;

/// <summary>The start-up views' classes as the scripts see them.</summary>
public sealed class StartupBindingsTests : Quarn.Client.Tests.ClientStateTest
{
    private readonly LuaState _lua = new();

    public StartupBindingsTests()
    {
        foreach (var register in ClientBindings.All) register(_lua);
    }

    protected override void OnDispose()
    {
        _lua.Dispose();
        InitModule.DestroyInstance();
    }

    [Fact]
    public void EveryListedMemberExists()
    {
        var lists = new (Type Type, IReadOnlySet<string> Names)[]
        {
            (typeof(UIManager), ClientBindings.UIManagerMembers),
            (typeof(InitModule), ClientBindings.InitModuleMembers),
            (typeof(InitMsgBoxView), ClientBindings.InitMsgBoxViewMembers),
            (typeof(UIPrefabDesc), ClientBindings.UIPrefabDescMembers),
            (typeof(ParticlePrefabDesc), ClientBindings.ParticlePrefabDescMembers),
            (typeof(UIAtlasDesc), ClientBindings.UIAtlasDescMembers),
            (typeof(AudioDesc), ClientBindings.AudioDescMembers),
            (typeof(ModelPrefabDesc), ClientBindings.ModelPrefabDescMembers),
        };
        var missing = new List<string>();
        // GetMember gives an empty array for an unknown name, so all the gaps are gathered and
        // reported together. A non-public member counts as missing, and so does a static one
        // inherited from a base class, as FlattenHierarchy is not set.
        foreach (var (type, names) in lists)
            foreach (var name in names)
                if (type.GetMember(name, BindingFlags.Public | BindingFlags.Static | BindingFlags.Instance).Length == 0) missing.Add(type.Name + "." + name);
        Assert.Empty(missing);
    }

    [Fact]
    public void ScriptsSetTheLoadingTextAndReadTheDesignSize()
    {
        // The test opens no view, so the text is checked in the view's stored field and not on a
        // label.
        var r = _lua.DoString("""
            local m = QuarnClient.InitModule.GetInstance()
            m:SetLoadingText("正在加载")
            local s = QuarnClient.UIManager.ResolutionSize
            return s.x, s.y
            """);
        Assert.Equal("正在加载", InitModule.Instance.GInitLoadingView.mLoadingText);
        // Convert takes a boxed integer or float alike, so the check does not depend on which
        // number type Lua returns.
        Assert.Equal(1334.0, Convert.ToDouble(r[0], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(750.0, Convert.ToDouble(r[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    [Fact]
    public void ScriptsNameTheLoadingModes()
    {
        var r = _lua.DoString("""
            local m = QuarnClient.InitLoadingView.LoadingMode
            return m.Normal, m.ShenHe
            """);
        // Lua integers arrive as long, hence the 0L and 1L.
        Assert.Equal([0L, 1L], r);
    }
}
