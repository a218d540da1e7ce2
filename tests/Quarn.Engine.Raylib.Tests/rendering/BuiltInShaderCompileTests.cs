using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using Raylib_cs;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>Every built-in shader, in every variant it can be asked for, compiles and links on the real GL driver.</summary>
[Collection(WindowCollection.Name)]
public sealed class BuiltInShaderCompileTests
{
    /// <summary>Every combination of one entry per keyword set, as the define lists the backend will insert.</summary>
    private static IEnumerable<IReadOnlyList<string>> AllVariants(ShaderPass pass)
    {
        var sets = pass.Shader!.KeywordSets;
        long count = sets.Aggregate(1L, (n, s) => n * Math.Max(1, s.Count));
        for (long code = 0; code < count; code++) yield return pass.Variant(code).Defines;
    }

    [WindowFact]
    public void Every_pass_of_every_built_in_compiles_and_links_in_every_variant()
    {
        using var host = new EngineHost(new RaylibBackend(), new HostOptions { Width = 320, Height = 200, Title = "quarn shader compile test" });
        host.Step();

        var failures = new List<string>();
        var glLog = new List<string>();
        void OnLog(LogEntry e) => glLog.Add(e.Message);
        Log.MessageReceived += OnLog;
        int programs = 0;
        try
        {
            foreach (var name in BuiltInShaders.Names)
            {
                var shader = BuiltInShaders.Find(name);
                Assert.NotNull(shader);
                foreach (var level in shader!.Levels)
                    foreach (var pass in level.Passes)
                        foreach (var defines in AllVariants(pass))
                        {
                            var lists = new List<IReadOnlyList<string>> { defines };
                            if (pass.VertexSource.Contains("INSTANCING", StringComparison.Ordinal)) lists.Add([.. defines, "INSTANCING"]);
                            foreach (var list in lists)
                            {
                                glLog.Clear();
                                uint id = Compile(ShaderSourceBuilder.Build(pass.VertexSource, list), ShaderSourceBuilder.Build(pass.FragmentSource, list));
                                programs++;
                                if (id == 0 || id == Rlgl.GetShaderIdDefault())
                                    failures.Add($"{name} pass '{pass.Name}' [{string.Join(' ', list)}]: {string.Join(" / ", glLog)}");
                                else Rlgl.UnloadShaderProgram(id);
                            }
                        }
            }
        }
        finally
        {
            Log.MessageReceived -= OnLog;
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        // Lit 2 x 2 x 2 (height fog, weather), Role 2 x 3 x 2, Probe 2 x 2 (variants x with and without instancing), Unlit 2,
        // UnlitTransparent 2, Sky 2, UI/Default 2, UI/Gray, DrawRect, Copy, GlobalFog, Blur 4, the sky
        // bake's sky, stamp and colour grade.
        Assert.Equal(43, programs);

        // The check can fail: a source that does not compile is told apart from one that does.
        uint broken = Compile("#version 330\nvoid main() { gl_Position = undeclared; }\n", "#version 330\nout vec4 c;\nvoid main() { c = vec4(1.0); }\n");
        Assert.True(broken == 0 || broken == Rlgl.GetShaderIdDefault());
    }

    private static unsafe uint Compile(string vertex, string fragment)
    {
        using var vs = new Utf8Buffer(vertex);
        using var fs = new Utf8Buffer(fragment);
        return Rlgl.LoadShaderCode(vs.AsPointer(), fs.AsPointer());
    }
}
