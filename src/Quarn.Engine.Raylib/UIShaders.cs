using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.Raylib;

/// <summary>
/// The UI programs: the single pass of the engine's built-in "UI/Default" and "UI/Gray" shaders (the
/// current world's instances), built by <see cref="GlPrograms"/> like any other pass, so the UI draws
/// with exactly the sources the shader library holds. The variant without a choice is taken: UI/Default
/// then greys by its "_UseGray" uniform (the batch says whether), UI/Gray always. A program that is not
/// there (a damaged library, a compile error) is reported once and its batches are skipped.
/// </summary>
internal sealed class UIShaders
{
    /// <summary>One built program and the places of the uniforms a UI batch sets (-1: not in the program).</summary>
    public sealed class Program
    {
        internal Program(GlProgram gl, IReadOnlyList<UniformInfo> uniforms)
        {
            Gl = gl;
            for (int i = 0; i < uniforms.Count; i++)
            {
                int location = gl.Locations[i];
                switch (uniforms[i].Name)
                {
                    case "_MatrixVP": MatrixVP = location; break;
                    case "_MainTex": MainTex = location; MainUnit = Math.Max(0, gl.Units[i]); break;
                    case "_AlphaTex": AlphaTex = location; AlphaUnit = Math.Max(0, gl.Units[i]); break;
                    case "_UseAlphaTex": UseAlphaTex = location; break;
                    case "_UseGray": UseGray = location; break;
                    case "_Color": Tint = location; break;
                }
            }
        }

        internal GlProgram Gl { get; }
        public uint Id => Gl.Id;
        public int MatrixVP { get; } = -1;
        public int MainTex { get; } = -1;
        public int AlphaTex { get; } = -1;
        public int UseAlphaTex { get; } = -1;
        public int UseGray { get; } = -1;
        public int Tint { get; } = -1;
        /// <summary>The texture units the program's two samplers read.</summary>
        public int MainUnit { get; }
        public int AlphaUnit { get; } = 1;
    }

    private static readonly string[] Names = ["UI/Default", "UI/Gray"];

    private readonly GlPrograms _programs;
    private readonly Program?[] _last = new Program?[2];
    private readonly bool[] _reported = new bool[2];

    internal UIShaders(GlPrograms programs) => _programs = programs;

    /// <summary>The program a batch of that kind draws with, built on first use; null when there is none.</summary>
    public Program? For(UIShaderKind kind)
    {
        int k = kind == UIShaderKind.Gray ? 1 : 0;
        var shader = BuiltInShaders.Find(Names[k]);
        var pass = shader is { IsDestroyed: false, Levels.Count: > 0 } && shader.Levels[0].Passes.Count > 0 ? shader.Levels[0].Passes[0] : null;
        if (pass is null)
        {
            if (!_reported[k])
            {
                _reported[k] = true;
                Log.Error($"The built-in shader '{Names[k]}' has no pass to draw the UI with; its UI batches are skipped.");
            }
            return null;
        }
        // Built once per variant and window; the building reports a failure itself, once.
        var gl = _programs.Get(pass.Variant(0), instanced: false);
        if (gl is null) return null;
        var last = _last[k];
        if (last is not null && ReferenceEquals(last.Gl, gl)) return last;
        return _last[k] = new Program(gl, pass.Uniforms);
    }
}
