using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace Quarn.Engine.Rendering;

/// <summary>
/// The shaders one world can find by name and the small textures their properties default to. Kept
/// per world because the drawing backend hangs its programs and texture objects on these instances,
/// and those belong to one window's GL context: a new run must not inherit a closed context's handles.
/// </summary>
internal sealed class ShaderRegistry
{
    private readonly object _gate = new();
    private readonly Dictionary<string, Shader> _loaded = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Shader?> _builtIn = new(StringComparer.Ordinal);
    private readonly Dictionary<(DefaultTexture, bool cube), Texture> _defaults = [];

    public static ShaderRegistry Current => World.Current.RenderState.Shaders;

    /// <summary>A loaded shader of that name while it lives, else the built-in one, else null.</summary>
    public Shader? Find(string name)
    {
        lock (_gate)
        {
            if (_loaded.TryGetValue(name, out var s))
            {
                if (!s.IsDestroyed) return s;
                _loaded.Remove(name);
            }
        }
        return BuiltIn(name);
    }

    /// <summary>This world's instance of a built-in shader, read on first request; null for a name that is not one.</summary>
    public Shader? BuiltIn(string name)
    {
        if (!BuiltInShaders.Names.Contains(name)) return null;
        lock (_gate)
        {
            if (_builtIn.TryGetValue(name, out var s) && (s is null || !s.IsDestroyed)) return s;
        }
        // Read outside the lock: reading asks for default textures, which take it too.
        var made = BuiltInShaders.Read(name);
        lock (_gate)
        {
            if (_builtIn.TryGetValue(name, out var s) && s is { IsDestroyed: false }) return s;
            _builtIn[name] = made;
            return made;
        }
    }

    /// <summary>Makes a shader read from content findable by its name (a later one of the same name takes over).</summary>
    public void Register(Shader shader)
    {
        if (string.IsNullOrEmpty(shader.name) || !shader.isSupported) return;
        lock (_gate) _loaded[shader.name] = shader;
    }

    /// <summary>The engine's own 1x1 texture of that kind (a cube texture when <paramref name="cube"/> is set), made once per world.</summary>
    public Texture Default(DefaultTexture kind, bool cube = false)
    {
        lock (_gate)
        {
            if (_defaults.TryGetValue((kind, cube), out var t) && !t.IsDestroyed) return t;
            var c = kind switch
            {
                DefaultTexture.Black => new Color(0, 0, 0, 1),
                DefaultTexture.Grey => new Color(0.5f, 0.5f, 0.5f, 1),
                // A flat normal: (0, 0, 1) stored as 0.5 + n / 2.
                DefaultTexture.Bump => new Color(0.5f, 0.5f, 1, 1),
                _ => new Color(1, 1, 1, 1),
            };
            Texture made;
            if (cube)
            {
                var cubeTex = new CubeTexture(1);
                for (int f = 0; f < 6; f++) cubeTex.SetPixel((CubeFace)f, 0, 0, c);
                cubeTex.Apply();
                made = cubeTex;
            }
            else
            {
                var flat = new Texture2D(1, 1);
                flat.Fill(c);
                flat.Apply();
                made = flat;
            }
            made.name = "default " + kind.ToString().ToLowerInvariant() + (cube ? " cube" : "");
            _defaults[(kind, cube)] = made;
            return made;
        }
    }

    /// <summary>Reports a built-in that could not be made (a defect of the engine's own files).</summary>
    internal static void ReportBrokenBuiltIn(string name, string why) =>
        Log.Error($"The built-in shader '{name}' could not be read: {why}");
}
