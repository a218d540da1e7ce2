using System.IO.Compression;
using System.Text;
using Quarn.Client.Tests.Core;
using Quarn.Engine.Assets.Bundles;
using Quarn.Engine.Lua;
using QuarnClient;

namespace Quarn.Client.Tests.Scripts;

/// <summary>Script bundles and script lists in the form the script manager reads, made from texts.</summary>
public static class ScriptPacking
{
    /// <summary>A script bundle: the modules zipped (entry "a/b.lua" for module a.b), enciphered twice, as the text asset "data".</summary>
    public static byte[] Bundle(string bundleName, IReadOnlyDictionary<string, string> modules)
    {
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (entry, text) in modules)
            {
                using var s = zip.CreateEntry(entry).Open();
                s.Write(Encoding.UTF8.GetBytes(text));
            }
        }
        var once = GameTool.Encrypt(ms.ToArray(), GameTool.mEncryptKey, GameTool.mEncryptIv);
        var data = GameTool.Encrypt(once, GameTool.mEncryptKey, GameTool.mEncryptIv);
        var manifest = new BundleManifest
        {
            Name = bundleName,
            Assets = [new BundleAsset { Name = "data", Type = AssetKinds.TextAsset, Entry = "assets/data.bytes" }],
        };
        return BundleWriter.Write(manifest, new Dictionary<string, byte[]> { ["assets/data.bytes"] = data });
    }

    /// <summary>A script list holding exactly <paramref name="text"/> (bzip2 of its UTF-8 bytes).</summary>
    public static byte[] List(string text) => ZipUtility.ZipData(Encoding.UTF8.GetBytes(text));
}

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
