using System.Reflection;
using Quarn.Engine.Assets;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The shaders the engine brings itself (descriptions and GLSL embedded in this assembly): the lit,
/// role, unlit, sky, copy, screen-rectangle and probe shaders, the two UI shaders, the client's
/// full-screen fog and bloom, and the sky cube bake's sky, stamp and colour-grade shaders. Each world gets
/// its own instances, read on first request, and <see cref="Shader.Find"/> answers them.
/// </summary>
public static class BuiltInShaders
{
    private const string ResourcePrefix = "Quarn.Engine.Shaders.";

    // Name to description file; the GLSL files are named by the descriptions.
    private static readonly (string Name, string File)[] Table =
    [
        ("Quarn/Lit", "lit.json"),
        ("Quarn/Role", "role.json"),
        ("Quarn/Unlit", "unlit.json"),
        ("Quarn/UnlitTransparent", "unlit_transparent.json"),
        ("Quarn/Sky", "sky.json"),
        ("Quarn/Copy", "copy.json"),
        ("Quarn/DrawRect", "drawrect.json"),
        ("Quarn/Probe", "probe.json"),
        ("UI/Default", "ui_default.json"),
        ("UI/Gray", "ui_gray.json"),
        ("Hidden/Vrok/GlobalFog", "vrok_globalfog.json"),
        ("Hidden/Vrok/Blur", "vrok_blur.json"),
        ("Hidden/Vrok/GetReflection", "vrok_getreflection.json"),
        ("Hidden/Vrok/WorldToEquirectangular New", "vrok_equirect.json"),
        ("Hidden/Vrok/ColorConfig", "vrok_colorconfig.json"),
    ];

    /// <summary>The names of every built-in shader.</summary>
    public static IReadOnlyList<string> Names { get; } = Table.Select(t => t.Name).ToArray();

    /// <summary>The current world's built-in shader of that name, or null when there is none.</summary>
    public static Shader? Find(string name) => ShaderRegistry.Current.BuiltIn(name);

    /// <summary>
    /// The built-in shader of that name for code that needs one whatever happens (the UI's default
    /// material): should its files be damaged, a shader that only keeps the name, after one error line.
    /// </summary>
    public static Shader Get(string name) => Find(name) ?? new Shader(name);

    /// <summary>Reads a fresh instance of a built-in shader from the embedded files; null for an unknown name.</summary>
    internal static Shader? Read(string name)
    {
        var file = Array.Find(Table, t => t.Name == name).File;
        if (file is null) return null;
        var json = ReadResource(file);
        if (json is null)
        {
            ShaderRegistry.ReportBrokenBuiltIn(name, $"the file '{file}' is not in the engine");
            return null;
        }
        var shader = ShaderReader.Read(json, name, ReadResource);
        if (shader is null || !shader.isSupported || shader.name != name)
        {
            ShaderRegistry.ReportBrokenBuiltIn(name, $"'{file}' does not describe a usable shader of that name (see the lines above)");
            return null;
        }
        return shader;
    }

    private static readonly Dictionary<string, string?> Texts = new(StringComparer.Ordinal);

    /// <summary>The text of one embedded file (a description or GLSL), or null when there is no such file.</summary>
    internal static string? ReadResource(string file)
    {
        lock (Texts)
        {
            if (Texts.TryGetValue(file, out var cached)) return cached;
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(ResourcePrefix + file);
            string? text = null;
            if (stream is not null)
            {
                using var reader = new StreamReader(stream);
                text = reader.ReadToEnd();
            }
            // The files never change while the process runs; their text is shared by every world.
            Texts[file] = text;
            return text;
        }
    }
}
