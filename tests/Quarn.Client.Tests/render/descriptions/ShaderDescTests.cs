/*
 * Checks that a name lookup skips null and destroyed entries, respects case and returns null when
 * nothing matches.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>Finding a shader of a shader list by name.</summary>
public sealed class ShaderDescTests
{
    [Theory]
    [InlineData("lit", 0)]
    [InlineData("unlit", 4)]
    [InlineData("gone", -1)]
    [InlineData("LIT", -1)]
    [InlineData(null, -1)]
    public void TheFirstLiveShaderOfThatNameAnswers(string? name, int index)
    {
        Shader[] shaders = [new("lit"), new("lit"), new("gone"), new("unlit"), new("unlit")];
        EngineObject.DestroyImmediate(shaders[2]);
        EngineObject.DestroyImmediate(shaders[3]);
        // Indexes in the cases count positions in shaders, not in this list: "unlit" passes the
        // destroyed shaders[3] and gives shaders[4].
        var desc = new ShaderDesc { mShaderList = [shaders[0], null, shaders[1], shaders[2], shaders[3], shaders[4]] };
        Assert.Same(index < 0 ? null : shaders[index], desc.GetShader(name!));
    }
}
