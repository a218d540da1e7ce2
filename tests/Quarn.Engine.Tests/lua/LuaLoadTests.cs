using Quarn.Engine.Lua;

namespace Quarn.Engine.Tests.Lua;

/// <summary>
/// The host's load, loadfile and dofile behave as the language defines them, except that binary chunks
/// are refused. Each form runs in a fresh host state on a chunk that assigns and returns a global; the
/// probe says where the global went ("G" the globals, "E" the env table) or how the chunk failed.
/// </summary>
public sealed class LuaLoadTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly string _folder = Directory.CreateTempSubdirectory("quarn-lua-load-").FullName;

    public void Dispose()
    {
        _lua.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private const string NilEnv = "attempt to index a nil value (upvalue '_ENV')";

    public static TheoryData<string, string> Forms => new()
    {
        // text chunks without an env: the globals are the state's own
        { "load(text)", "G" },
        { "load(text, '=c')", "G" },
        { "load(text, '=c', 't')", "G" },
        { "load(text, '=c', 'bt')", "G" },
        { "load(text, '=c', nil)", "G" },
        { "load(reader())", "G" },
        { "load(reader(), '=c', 't')", "G" },
        { "loadfile(path)", "G" },
        { "loadfile(path, 't')", "G" },
        { "loadfile(path, nil)", "G" },
        // with an env, the chunk's globals are that table, also when the mode is left out
        { "load(text, '=c', 't', E)", "E" },
        { "load(text, '=c', nil, E)", "E" },
        { "load(reader(), '=c', 'bt', E)", "E" },
        { "loadfile(path, 't', E)", "E" },
        { "loadfile(path, nil, E)", "E" },
        // an env given as nil is an env: the chunk has no globals at all
        { "load(text, '=c', 't', nil)", "error: c:1: " + NilEnv },
        { "load(text, '=c', nil, nil)", "error: c:1: " + NilEnv },
        { "loadfile(path, 't', nil)", "error: " + NilEnv },
        // a mode that leaves text out refuses text, as it does in the language
        { "load(text, '=c', 'b')", "refused: attempt to load a text chunk" },
        // binary chunks are refused in every form
        { "load(bin)", "refused: attempt to load a binary chunk" },
        { "load(bin, '=c', 'b')", "refused: attempt to load a binary chunk" },
        { "load(bin, '=c', 'bt', E)", "refused: attempt to load a binary chunk" },
        { "loadfile(binpath)", "refused: attempt to load a binary chunk" },
        { "loadfile(binpath, 'bt', E)", "refused: attempt to load a binary chunk" },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void EveryLoadFormBehavesAsTheLanguageDefines(string form, string expected)
    {
        var path = Path.Combine(_folder, "chunk.lua");
        File.WriteAllText(path, "g = 5 return g");
        var binpath = Path.Combine(_folder, "chunk.luac");
        _lua.SetGlobal("path", path);
        _lua.SetGlobal("binpath", binpath);
        _lua.DoString("""
            local f = io.open(binpath, "wb")
            f:write(string.dump(function() g = 5 return g end))
            f:close()
            """);

        var outcome = (string)_lua.DoString($$"""
            text = "g = 5 return g"
            bin = string.dump(function() g = 5 return g end)
            function reader()
              local parts = { "g = ", "5 ", "return g" }
              local i = 0
              return function() i = i + 1 return parts[i] end
            end
            g, E = nil, {}
            local f, e = {{form}}
            if not f then return "refused: " .. tostring(e) end
            local ok, r = pcall(f)
            if not ok then return "error: " .. tostring(r) end
            assert(r == 5)
            if rawget(_G, "g") == 5 and E.g == nil then return "G" end
            if E.g == 5 and rawget(_G, "g") == nil then return "E" end
            return "both or neither"
            """)[0]!;

        if (expected.StartsWith("error: ", StringComparison.Ordinal) && !expected.StartsWith("error: c:", StringComparison.Ordinal))
            Assert.EndsWith(expected["error: ".Length..], outcome); // a file chunk's message starts with its path
        else if (expected.StartsWith("refused: ", StringComparison.Ordinal))
            Assert.StartsWith(expected, outcome.Replace(binpath + ": ", "", StringComparison.Ordinal));
        else
            Assert.Equal(expected, outcome);
    }

    [Fact]
    public void DofileRunsTextFilesOnTheGlobalsAndRaisesLoadErrorsAsTheyAre()
    {
        var path = Path.Combine(_folder, "run.lua");
        File.WriteAllText(path, "g = 7 return g, 'second'");
        _lua.SetGlobal("path", path);
        _lua.SetGlobal("missing", Path.Combine(_folder, "missing.lua"));

        Assert.Equal([7L, "second", 7L], _lua.DoString("local a, b = dofile(path) return a, b, g"));
        var r = _lua.DoString("return pcall(dofile, missing)");
        Assert.Equal(false, r[0]);
        // The loader's own message, without a position in front: the language raises it as it is.
        Assert.StartsWith("cannot open " + Path.Combine(_folder, "missing.lua"), (string)r[1]!);
    }

    [Fact]
    public void ALibraryThatCompilesCodeAtRunTimeWorks()
    {
        // The usual shape of a template or class library: build source text, load it, call it with arguments.
        var r = _lua.DoString("""
            local function compile(src) return assert(load("local a, b = ... " .. src)) end
            counter = 0
            local add = compile("counter = counter + a + b return tostring(counter)")
            add(1, 2)
            return add(3, 4), counter, string.format("%d", counter)
            """);
        Assert.Equal(["10", 10L, "10"], r);
    }
}
