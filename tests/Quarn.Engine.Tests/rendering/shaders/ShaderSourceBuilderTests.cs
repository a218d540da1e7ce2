/*
 * Checks that ShaderSourceBuilder.Build puts a #define line for a valid name right after the
 * version line, or at the top when there is none.
 */
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Tests.Rendering.Shaders;

public sealed class ShaderSourceBuilderTests
{
    /// <summary>
    /// The last case splits into three names, and only OK gets through: one holds a semicolon, one
    /// starts with a digit.
    /// </summary>
    [Theory]
    [InlineData("#version 330\nvoid main() {}", "A B", "#version 330\n#define A\n#define B\nvoid main() {}")]
    [InlineData("\n// made by hand\n  #version 330 core\r\nvoid main() {}", "A", "\n// made by hand\n  #version 330 core\r\n#define A\nvoid main() {}")]
    [InlineData("# version 330\nx", "A", "# version 330\n#define A\nx")]
    [InlineData("#version 330", "A", "#version 330\n#define A\n")]
    [InlineData("void main() {}", "A", "#define A\nvoid main() {}")]
    [InlineData("#version 330\nx", "", "#version 330\nx")]
    [InlineData("#version 330\nx", "BAD;NAME 9LIVES OK", "#version 330\n#define OK\nx")]
    public void Defines_go_right_after_the_version_line(string source, string defines, string expected)
    {
        // Splitting an empty string would give one empty name, not an empty list.
        var list = defines.Length == 0 ? [] : defines.Split(' ');
        Assert.Equal(expected, ShaderSourceBuilder.Build(source, list));
    }
}
