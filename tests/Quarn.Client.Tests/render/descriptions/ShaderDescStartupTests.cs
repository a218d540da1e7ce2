/*
 * Boots the client on a copy of the sample content and steps it until it has left the Init state,
 * then reads the shader list from the asset manager.
 */
using Quarn.Client.Tests.Core;
using Quarn.Engine.Logging;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The sample content's shader list, as the start-up preloads it.</summary>
public sealed class ShaderDescStartupTests : ClientBootTest
{
    [Fact]
    public void TheStartUpPreloadsTheDefaultShaderListQuietly()
    {
        SampleContent.CopyTo(Packaged.Path);
        Boot();
        StepPacedUntil(() => State is not null && State != GameStateID.Init);
        var desc = AssetManager.Instance.GetShaderDesc("shader/default.ab", "shader_desc");
        Assert.NotNull(desc);
        Assert.Equal(3, desc.mShaderList.Count);
        // Getting the same instance back shows that no earlier live entry shares the name.
        Assert.All(desc.mShaderList, s => Assert.Same(s, desc.GetShader(s!.name)));
        Assert.DoesNotContain(Logs.Entries, e => e.Level >= LogLevel.Warning && e.Message.Contains("shader", StringComparison.OrdinalIgnoreCase));
    }
}
