using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;

namespace vrok_grass;

/// <summary>
/// Gives a demonstration material the shader meant for the drawing path in use. The engine draws with
/// its one built-in path and no alternative pipeline can be active, so the built-in name is the one
/// taken; the other two names are kept with the settings.
/// </summary>
public sealed class SwitchShader : FrameBehaviour
{
    public Material? mat;
    public string hdrpShaderName = "";
    public string urpShaderName = "Quarn/Lit";
    public string builtInShaderName = "Quarn/Lit";

    protected override void OnEnable()
    {
        if (!mat.Alive()) return;
        // An empty name leaves the material as it is.
        if (string.IsNullOrEmpty(builtInShaderName)) return;
        var shader = Shader.Find(builtInShaderName);
        if (shader is null)
        {
            Log.Warning($"SwitchShader '{name}': no shader named '{builtInShaderName}'; the material keeps '{mat!.shader.name}'.");
            return;
        }
        mat!.shader = shader;
    }
}
