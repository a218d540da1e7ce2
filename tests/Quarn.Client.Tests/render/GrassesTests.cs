/*
 * Checks how the grass component hands its baked ground map to the shaders through global state.
 * Both tests add the component to an inactive object, fill in its fields and only then activate
 * it, so that enabling already sees the final values. One supplies a baked texture and expects
 * everything published; the other leaves it out and expects only the keyword to change.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Hosting;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

public sealed class GrassesTests : IDisposable
{
    private const string Keyword = "BACK_GRASS_MAP";
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void EnablingPublishesTheBakedMapAndDisablingSwitchesItsKeywordOff()
    {
        var map = new Texture2D(4, 4);
        // Scales first and then shifts, so world x or z from -50 to 50 lands on 0 to 1: -50 x 0.01
        // + 0.5 = 0.
        var toMap = Matrix4x4.CreateScale(0.01f) * Matrix4x4.CreateTranslation(0.5f, 0, 0.5f);
        var go = new GameObject("grass");
        go.SetActive(false);
        var grass = go.AddComponent<Grasses>();
        grass.bakedTextre = map;
        grass.bakedCamera = toMap;
        grass.area = new Vector4(-50, -50, 50, 50);

        go.SetActive(true);

        Assert.True(Shader.IsKeywordEnabled(Keyword));
        Assert.Same(map, Shader.GetGlobalTexture("_BakedGroundTexture"));
        Assert.Equal(toMap, Shader.GetGlobalMatrix(Shader.PropertyToID("_WorldPosToBakedMapMatrix")));
        Assert.Equal(new Vector4(-50, -50, 50, 50), Shader.GetGlobalVector("_GrassArea"));

        grass.enabled = false;
        Assert.False(Shader.IsKeywordEnabled(Keyword));
    }

    [Fact]
    public void WithoutABakedTextureOnlyTheKeywordGoesOffAndTheOtherGlobalsStay()
    {
        // Recognisable values are published first so that an unwanted write would show: the area
        // of nines set below must not replace (1, 2, 3, 4).
        var earlier = new Texture2D(2, 2);
        Shader.SetGlobalTexture("_BakedGroundTexture", earlier);
        Shader.SetGlobalVector("_GrassArea", new Vector4(1, 2, 3, 4));
        Shader.SetGlobalMatrix("_WorldPosToBakedMapMatrix", Matrix4x4.CreateTranslation(1, 2, 3));
        Shader.EnableKeyword(Keyword);

        var go = new GameObject("grass");
        go.SetActive(false);
        var grass = go.AddComponent<Grasses>();
        grass.area = new Vector4(9, 9, 9, 9);
        go.SetActive(true);

        Assert.False(Shader.IsKeywordEnabled(Keyword));
        Assert.Same(earlier, Shader.GetGlobalTexture("_BakedGroundTexture"));
        Assert.Equal(new Vector4(1, 2, 3, 4), Shader.GetGlobalVector("_GrassArea"));
        Assert.Equal(Matrix4x4.CreateTranslation(1, 2, 3), Shader.GetGlobalMatrix(Shader.PropertyToID("_WorldPosToBakedMapMatrix")));
    }
}
