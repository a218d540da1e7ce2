using System.Text;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.Scripts;

/// <summary>A booted client whose scripts are real Lua, written by the test (raw mode) or packed into bundles.</summary>
public abstract class ScriptBootTest : ClientBootTest
{
    /// <summary>The test configuration with the scripts read from the packaged folder "scripts".</summary>
    protected static Dictionary<string, object> RawConfig()
    {
        var c = DevConfig();
        c["ScriptRawMode"] = true;
        c["ScriptRawPath"] = "scripts";
        return c;
    }

    /// <summary>Writes a plain script below the packaged "scripts" folder.</summary>
    protected void WriteScript(string relative, string text) => WriteFile("scripts/" + relative, text);

    protected void WriteFile(string relative, string text) => WriteFile(relative, Encoding.UTF8.GetBytes(text));

    protected void WriteFile(string relative, byte[] data)
    {
        var path = Packaged.File(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, data);
    }

    /// <summary>Packs a script bundle into the packaged "android/" folder.</summary>
    protected void PackScripts(string bundleName, IReadOnlyDictionary<string, string> modules) =>
        WriteFile("android/" + bundleName, ScriptPacking.Bundle(bundleName, modules));

    protected void WriteScriptList(string text) => WriteFile("android/script_list.cfg", ScriptPacking.List(text));

    protected ScriptManager Scripts => ScriptManager.Instance;

    protected LuaState Lua => Scripts.GetLuaState() ?? throw new InvalidOperationException("no script state yet");

    protected object?[] Run(string code) => Lua.DoString(code);

    protected LoadingState Loading => (LoadingState)Machine.mStateMap[GameStateID.Loading];

    /// <summary>
    /// A main module that records every call of its functions in the global list <c>calls</c> and answers
    /// from the given function bodies (Lua code after "function(...)"); names without a body are left out.
    /// </summary>
    protected static string RecordingMain(params (string Name, string? Body)[] functions)
    {
        var sb = new StringBuilder("calls = {}\nlocal M = {}\n");
        foreach (var (name, body) in functions)
            sb.Append("function M.").Append(name).Append("(...)\n  calls[#calls + 1] = \"").Append(name).Append("\"\n  ").Append(body ?? "").Append("\nend\n");
        sb.Append("return M\n");
        return sb.ToString();
    }

    /// <summary>The names in the script global <c>calls</c>, in order.</summary>
    protected List<string> Calls()
    {
        var r = Run("return table.concat(calls, ',')");
        var text = (string)r[0]!;
        return text.Length == 0 ? [] : [.. text.Split(',')];
    }
}
