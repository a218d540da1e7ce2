using Quarn.Engine.Assets;
using Quarn.Engine.Hosting;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering.Shaders;

/// <summary>A fresh world per test and the warnings logged while it runs.</summary>
public abstract class ShaderTest : IDisposable
{
    private readonly List<string> _warnings = [];

    protected ShaderTest()
    {
        Host = new HeadlessHost();
        Log.MessageReceived += OnLog;
    }

    protected HeadlessHost Host { get; }

    protected IReadOnlyList<string> Warnings => _warnings;

    public void Dispose()
    {
        Log.MessageReceived -= OnLog;
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    private void OnLog(LogEntry e)
    {
        if (e.Level >= LogLevel.Warning) _warnings.Add(e.Message);
    }

    /// <summary>A pass body (state and sources) with a vertex and a fragment source that declare <paramref name="uniforms"/>.</summary>
    protected static string PassJson(string state = "", string uniforms = "uniform vec4 _Color;") =>
        "{ " + state + (state.Length > 0 ? ", " : "") +
        "\"vertex\": \"#version 330\\nlayout(location = 0) in vec3 inPosition;\\nuniform mat4 _MatrixVP;\\nvoid main() { gl_Position = _MatrixVP * vec4(inPosition, 1.0); }\", " +
        "\"fragment\": \"#version 330\\n" + uniforms + "\\nout vec4 c;\\nvoid main() { c = vec4(1.0); }\" }";

    /// <summary>A whole description around the given parts.</summary>
    protected static string ShaderJson(string name, string levels, string extra = "") =>
        "{ \"name\": \"" + name + "\"" + (extra.Length > 0 ? ", " + extra : "") + ", \"levels\": " + levels + " }";

    protected static Shader Read(string json)
    {
        var s = ShaderReader.Read(json, "test");
        Assert.NotNull(s);
        return s!;
    }
}
