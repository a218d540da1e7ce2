/*
 * Feeds the renderer one kind of bad input per case and checks that the frames still complete. The
 * theory puts a good quad on the left, lets the switch place the bad input on the right or make a
 * bad call, and notes what should follow as an Outcome. It then steps four frames and runs the
 * shared checks on three pixels, the frame count and the log. The AfterDraw component on the
 * camera ties a case to the running frames, because immediate draws and texture destruction have
 * to happen inside them, so its delegates must be set before the bench steps.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>
/// Bad input reaching the pipeline through the real frame: each is refused at the call with an
/// argument error or said once in the log, and the frame still completes and draws everything else.
/// </summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineBadInputTests
{
    private const int W = 64, H = 32;
    private static readonly Color Background = new(0.2f, 0.2f, 0.2f);
    private static readonly Color Good = new(0, 1, 0);
    // The good quad on the left, whatever is bad on the right (3 units in front of the camera).
    private static readonly Vector3 Left = new(-1.5f, 0, 0), Right = new(1.5f, 0, 0);
    /// <summary>
    /// Centred at x = -1.5 and 1.5, quads 1.5 wide cover -2.25 to -0.75 and 0.75 to 2.25, which
    /// leaves a strip of background down the middle of the picture.
    /// </summary>
    private static readonly Vector3 QuadSize = new(1.5f, 1.5f, 1);

    /// <summary>
    /// A new value needs an InlineData line and a case in the switch; without the case it would
    /// fall into the default branch and run as NegativeTemporarySize.
    /// </summary>
    public enum Bad
    {
        UnknownShaderName,
        ShaderNotFound,
        PassBeyondInCommandList,
        PassBeyondInDrawNow,
        PassBeyondInCopy,
        PassBeyondInQuads,
        DestroyedTextureInMaterial,
        DestroyedTextureInGlobal,
        DestroyedCameraForInstances,
        NegativeTargetSize,
        NegativeTemporarySize,
    }

    /// <summary>What a case should come to: the line said once, or the error thrown at the call; and the colour on the right.</summary>
    private sealed record Outcome(string? Said, Type? Thrown, Color Right);

    [WindowTheory]
    [InlineData(Bad.UnknownShaderName)]
    [InlineData(Bad.ShaderNotFound)]
    [InlineData(Bad.PassBeyondInCommandList)]
    [InlineData(Bad.PassBeyondInDrawNow)]
    [InlineData(Bad.PassBeyondInCopy)]
    [InlineData(Bad.PassBeyondInQuads)]
    [InlineData(Bad.DestroyedTextureInMaterial)]
    [InlineData(Bad.DestroyedTextureInGlobal)]
    [InlineData(Bad.DestroyedCameraForInstances)]
    [InlineData(Bad.NegativeTargetSize)]
    [InlineData(Bad.NegativeTemporarySize)]
    public void Bad_input_is_refused_or_said_once_and_the_frame_draws_the_rest(Bad bad)
    {
        // Opened before the bench and so disposed after it; what is logged while a case is set up
        // counts as well as what the frames log.
        using var logs = new CaptureLogSink();
        using var bench = new SceneBench("quarn bad input " + bad, W, H);
        var cam = SceneBench.Camera("camera", new TargetTexture(W, H, 24) { name = "picture" }, new Vector3(0, 0, -3), Vector3.Zero, Background);
        Drawn("good quad", MeshShapes.Quad(), Material("Quarn/Unlit", Good), Left, QuadSize);
        var hooks = cam.gameObject.AddComponent<AfterDraw>();
        // Scale comes first because these matrices act on row vectors; the other way round the
        // offset of 1.5 would be scaled too, to 2.25.
        var right = Matrix4x4.CreateScale(QuadSize) * Matrix4x4.CreateTranslation(Right);
        // Stays null unless a case records an exception, and the last checks require null wherever
        // a log line is expected instead.
        Exception? thrown = null;

        Outcome outcome;
        switch (bad)
        {
            case Bad.UnknownShaderName:
                // As a material from content names a shader that is neither built in nor loaded.
                Drawn("bad", MeshShapes.Quad(), new Material(BuiltInShaders.Get("Test/NoSuchShader")), Right, QuadSize);
                outcome = new("Shader 'Test/NoSuchShader' has no level", null, Background);
                break;
            case Bad.ShaderNotFound:
                // The ! only quiets the compiler: a shader that is not found leaves the material
                // with none, which is what the expected line reports.
                Drawn("bad", MeshShapes.Quad(), new Material(Shader.Find("Test/NoSuchShader")!) { name = "lost" }, Right, QuadSize);
                outcome = new("Material 'lost' has no shader", null, Background);
                break;
            case Bad.PassBeyondInCommandList:
            {
                var list = new RenderCommandList("bad pass");
                list.DrawMesh(MeshShapes.Quad(), right, Named(Material("Quarn/Unlit", new Color(1, 0, 0)), "one pass"), pass: 3);
                // The list stays attached, so the refused draw comes round in each of the four
                // frames and must still be logged once.
                cam.AddCommandList(CameraPoint.BeforeOpaque, list);
                outcome = new("Material 'one pass' (shader 'Quarn/Unlit') has no pass 3", null, Background);
                break;
            }
            case Bad.PassBeyondInDrawNow:
            {
                var red = Named(Material("Quarn/Unlit", new Color(1, 0, 0)), "one pass");
                // Runs from AfterCameraDraw, outside the camera's own sequence of draws, so the
                // refusal is reached by another route than the command list's.
                hooks.Draw = () => ImmediateDraw.DrawMeshNow(MeshShapes.Quad(), right, red, pass: 3);
                outcome = new("Material 'one pass' (shader 'Quarn/Unlit') has no pass 3", null, Background);
                break;
            }
            case Bad.PassBeyondInCopy:
            {
                // An effect asking for a pass its material lacks: the picture still arrives, copied plainly.
                var invert = Named(new Material(CopyShader("Test/Invert", "fragColor = vec4(1.0 - texture(_MainTex, vUV).rgb, 1.0);")), "invert");
                // If the inversion ran after all, the good quad would read (1, 0, 1) and the
                // background (0.8, 0.8, 0.8), so the pixel checks below tell a plain copy from an
                // inverted one.
                cam.gameObject.AddComponent<CopyEffect>().Copy = (source, destination) => ImmediateDraw.Copy(source, destination, invert, pass: 3);
                outcome = new("Material 'invert' (shader 'Test/Invert') has no pass 3", null, Background);
                break;
            }
            case Bad.PassBeyondInQuads:
            {
                var red = Named(Material("Quarn/Unlit", new Color(1, 0, 0)), "one pass");
                hooks.Draw = () =>
                {
                    // The vertex calls and Finish still follow the refused start and must draw
                    // nothing. The corners span the same area as a quad at Right, so the shared
                    // pixel check covers this case too.
                    ImmediateDraw.StartQuads(red, pass: 3);
                    foreach (var (x, y) in new[] { (0.75f, -0.75f), (0.75f, 0.75f), (2.25f, 0.75f), (2.25f, -0.75f) })
                        ImmediateDraw.AddVertex(new Vector3(x, y, 0), Vector2.Zero, Color.white);
                    ImmediateDraw.Finish();
                };
                outcome = new("Material 'one pass' (shader 'Quarn/Unlit') has no pass 3", null, Background);
                break;
            }
            case Bad.DestroyedTextureInMaterial:
            {
                var m = Material("Quarn/Unlit", new Color(0.5f, 0.5f, 1));
                m.mainTexture = Filled(new Color(1, 0, 0), "red");
                Drawn("bad", MeshShapes.Quad(), m, Right, QuadSize);
                // The first frame draws with the texture alive and destroys it afterwards, so
                // frames 2 to 4 meet a material that still refers to it; the picture checked is
                // the one after frame 4.
                hooks.OnFrame = frame => { if (frame == 1) EngineObject.DestroyImmediate(m.mainTexture); };
                // Drawn as with no texture: the shader's white default.
                outcome = new("Texture 'red' is destroyed", null, new Color(0.5f, 0.5f, 1));
                break;
            }
            case Bad.DestroyedTextureInGlobal:
            {
                var shader = OnePass("Test/GlobalTexture", MeshVertex, """
                    #version 330
                    in vec2 vUV;
                    uniform sampler2D _GlobalTex;
                    out vec4 fragColor;
                    void main()
                    {
                        fragColor = texture(_GlobalTex, vUV) * vec4(1.0, 0.5, 0.5, 1.0);
                    }
                    """, state: "\"cull\": \"back\", \"depthTest\": \"lequal\", \"depthWrite\": true");
                // Blue through this shader gives (0, 0, 0.5) and white gives (1, 0.5, 0.5), so the
                // expected colour cannot be left over from the living texture.
                var texture = Filled(new Color(0, 0, 1), "blue");
                Shader.SetGlobalTexture("_GlobalTex", texture);
                Drawn("bad", MeshShapes.Quad(), new Material(shader), Right, QuadSize);
                hooks.OnFrame = frame => { if (frame == 1) EngineObject.DestroyImmediate(texture); };
                // A sampler with nothing left to read reads white.
                outcome = new("Texture 'blue' is destroyed", null, new Color(1, 0.5f, 0.5f));
                break;
            }
            case Bad.DestroyedCameraForInstances:
            {
                var gone = new GameObject("gone").AddComponent<Camera>();
                EngineObject.DestroyImmediate(gone.gameObject);
                // One matrix and a count of 1 are valid in themselves, which leaves the destroyed
                // camera as the reason for the error.
                thrown = Record.Exception(() => ImmediateDraw.DrawInstanced(MeshShapes.Quad(), 0, Material("Quarn/Unlit"), [right], 1, camera: gone));
                outcome = new(null, typeof(ArgumentException), Background);
                break;
            }
            case Bad.NegativeTargetSize:
                // The right-hand side is evaluated first, so when the constructor throws, the
                // assignment never happens and the camera keeps the target that is read below.
                thrown = Record.Exception(() => cam.targetTexture = new TargetTexture(-64, 32, 24));
                outcome = new(null, typeof(ArgumentOutOfRangeException), Background);
                break;
            default:
                thrown = Record.Exception(() => TargetPool.GetTemporary(64, -32));
                outcome = new(null, typeof(ArgumentOutOfRangeException), Background);
                break;
        }

        // More than one frame is needed: a complaint repeated per frame would show as several
        // entries, and the destroyed textures are first met in frame 2.
        bench.Step(4);
        var picture = Read(cam.targetTexture!);
        var good = PixelOf(cam.worldToClipMatrix, Left, W, H);
        var there = PixelOf(cam.worldToClipMatrix, Right, W, H);
        StepBench.AssertPixel(picture, good.x, good.y, Bytes(Good), what: "the good quad");
        StepBench.AssertPixel(picture, there.x, there.y, Bytes(outcome.Right), what: "where the bad input is");
        // The column lies in the gap between the two quads, so neither can cover it.
        StepBench.AssertPixel(picture, W / 2, H - 2, Bytes(Background), what: "the background");
        // Shows that every step reached the end of the camera's draw, bad input or not.
        Assert.Equal(4, hooks.Frames);

        // Lines below Warning are ignored, so ordinary information in the log does not upset the
        // count.
        var complaints = logs.Entries.Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToArray();
        if (outcome.Thrown is { } type)
        {
            Assert.NotNull(thrown);
            // IsType wants the exact type: an ArgumentOutOfRangeException would not pass where
            // ArgumentException is expected, although it derives from it.
            Assert.IsType(type, thrown);
            Assert.Empty(complaints);
        }
        else
        {
            Assert.Null(thrown);
            Assert.True(complaints.Length == 1 && complaints[0].Contains(outcome.Said!, StringComparison.Ordinal),
                $"expected one line with \"{outcome.Said}\", got:\n" + string.Join("\n", complaints));
        }
    }

    /// <summary>
    /// Hands back the same material, so it can be named inside an expression; the expected log
    /// lines quote the name.
    /// </summary>
    private static Material Named(Material m, string name)
    {
        m.name = name;
        return m;
    }

    /// <summary>
    /// One colour throughout, so the result does not depend on texture coordinates or filtering.
    /// The name matters, as the log line about a destroyed texture quotes it.
    /// </summary>
    private static Texture2D Filled(Color c, string name)
    {
        var t = new Texture2D(2, 2) { name = name };
        t.Fill(c);
        t.Apply();
        return t;
    }

    /// <summary>On the camera: counts its frames and draws what the case asks after the camera has drawn.</summary>
    private sealed class AfterDraw : FrameBehaviour
    {
        public Action? Draw;
        public Action<int>? OnFrame;
        public int Frames;

        protected override void AfterCameraDraw(Camera camera)
        {
            // Raised before OnFrame is called, so the first frame is number 1. Draw comes before
            // OnFrame, so what OnFrame destroys is still alive for that frame's Draw.
            Frames++;
            Draw?.Invoke();
            OnFrame?.Invoke(Frames);
        }
    }

    private sealed class CopyEffect : FrameBehaviour, IImageEffect
    {
        /// <summary>
        /// Must be set before the first frame, since ApplyImageEffect calls it without a null
        /// check.
        /// </summary>
        public Action<TargetTexture, TargetTexture?>? Copy;

        public void ApplyImageEffect(TargetTexture source, TargetTexture? destination) => Copy!(source, destination);
    }
}
