using System.Reflection;
using Quarn.Engine.Assets;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// The client's instanced font shaders (descriptions and GLSL embedded in this assembly). A shader of
/// the same name loaded from a bundle wins; otherwise each call reads a fresh instance, so the
/// managers that ask once each get their own.
/// </summary>
public static class GpuFontShaders
{
    private const string Prefix = "QuarnClient.FontShaders.";

    /// <summary>The shader of that name: a loaded one, else the embedded description; a name-only shader (drawing nothing) when neither exists.</summary>
    public static Shader Get(string name)
    {
        var loaded = Shader.Find(name);
        if (loaded is { isSupported: true }) return loaded;
        string? file = name switch
        {
            VrokFont2DManager.ShaderName => "vrokfont2d.json",
            VrokFont3DManager.ShaderName => "vrokfont3d.json",
            _ => null,
        };
        var json = file is null ? null : Read(file);
        return (json is null ? null : ShaderReader.Read(json, name, Read)) ?? new Shader(name);
    }

    private static string? Read(string file)
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Prefix + file);
        if (stream is null) return null;
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
