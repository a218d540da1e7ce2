/*
 * Checks that a material reports a texture nobody set as null, while a draw that uses the material
 * still gets the shader's default texture.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Assets;

public sealed class MaterialTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void A_material_answers_the_textures_set_on_it_while_its_draws_get_the_shader_s_defaults()
    {
        var shader = Shader.Find("UI/Default")!;
        var m = new Material(shader);
        // UI code asks "has this material an alpha texture?": an unset one must stay unset.
        Assert.Null(m.GetTexture("_AlphaTex"));
        Assert.Null(m.mainTexture);
        // Numbers and colours still read their declared defaults.
        Assert.Equal(new Color(1, 1, 1, 1), m.color);

        var pass = shader.Levels[0].Passes[0];
        var list = new FrameDrawList();
        // Resolve puts the values into the list and returns their range. A value names its uniform
        // by its index in the pass, and Single fails unless exactly one belongs to "_AlphaTex".
        var (start, count) = DrawResolver.Resolve(list, pass, null, null, m, new ShaderGlobals());
        var alpha = list.Values.Slice(start, count).ToArray().Single(v => pass.Uniforms[v.UniformIndex].Name == "_AlphaTex").Value;
        // Four bytes of 255 are the default texture's whole data, although GetTexture gave null
        // for the same name.
        Assert.Equal([255, 255, 255, 255], Assert.IsType<Texture2D>(alpha.Texture).GetRawTextureData());

        var own = new Texture2D(2, 2);
        m.SetTexture("_AlphaTex", own);
        Assert.Same(own, m.GetTexture("_AlphaTex"));
    }
}
