using Quarn.Engine.Assets;
using Quarn.Engine.Core;

namespace QuarnClient;

/// <summary>A list of shaders that components (and the scripts) find by name.</summary>
public sealed class ShaderDesc : ScriptableAsset
{
    public List<Shader?> mShaderList = [];

    /// <summary>The first listed shader with that name, or null; entries that did not load are skipped.</summary>
    public Shader? GetShader(string name)
    {
        if (name is null) return null;
        foreach (var s in mShaderList)
            if (s.Alive() && string.Equals(s!.name, name, StringComparison.Ordinal)) return s;
        return null;
    }
}
