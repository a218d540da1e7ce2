using Quarn.Client.Tests.Core;
using Quarn.Client.Tests.RawResources;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>
/// The sample content's "shader/extra.ab" shader list (shadow depth, water, reflective surface), loaded
/// through the asset manager as the game does, the world stepped until it has arrived.
/// </summary>
public static class ExtraShaders
{
    public const string Bundle = "shader/extra.ab";
    public const string ShadowDepth = "Shader/Shadow-Depth";
    public const string Water = "Shader/Water";
    public const string ReflectiveSurface = "Shader/Reflective-Surface";

    /// <summary>Copies the built sample content into <paramref name="packaged"/> and loads the list, calling <paramref name="step"/> for each frame.</summary>
    public static ShaderDesc Load(string packaged, Action step)
    {
        SampleContent.CopyTo(packaged);
        var driver = new GameObject("assets").AddComponent<AssetManagerDriver>();
        AppInterface.StartCoroutine = driver.StartCoroutine;
        AppInterface.StopCoroutine = driver.StopCoroutine;
        var assets = AssetManager.Instance;
        int id = assets.LoadAssetAsync(Bundle, "shader_desc");
        var until = DateTime.UtcNow.AddSeconds(10);
        int done = 0;
        bool ok = false;
        while (done == 0)
        {
            Assert.True(DateTime.UtcNow < until, "the extra shader list did not load");
            step();
            done = assets.GetFinishRequest(out ok);
            if (done == 0) Thread.Sleep(1);
        }
        Assert.Equal((id, true), (done, ok));
        return assets.GetShaderDesc(Bundle, "shader_desc") ?? throw new InvalidOperationException("no shader_desc in " + Bundle);
    }

    public static Shader Get(ShaderDesc desc, string name) =>
        desc.GetShader(name) ?? throw new InvalidOperationException($"{Bundle} lists no shader {name}");

    /// <summary>Unbinds the routine starter the loading needed.</summary>
    public static void Forget()
    {
        AppInterface.StartCoroutine = null;
        AppInterface.StopCoroutine = null;
    }
}
