/*
 * Runs the sky bake headless, where no face can be read back, so each bake here must return false.
 * What happened is judged from the log and, for damaged stamps, from the draw steps recorded in
 * the frame. The damage test breaks one input, bakes, counts the stamps drawn, then repairs the
 * data and bakes again with the same baker.
 */
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The sky bake where it cannot run: no description, no window, damaged stamps.</summary>
public sealed class RenderToHDRCubemapTests : RenderTest
{
    [Fact]
    public void WithoutADescriptionNothingIsBakedAndItSaysWhy()
    {
        var baker = new RenderToHDRCubemap();
        Assert.False(baker.Render(new CubeTexture(4), null, false));
        Assert.Contains(Logs.Messages, m => m.Contains("no sky description", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutAWindowTheCubeIsLeftAsItWas()
    {
        var baker = new RenderToHDRCubemap { data = new VrokHDRData() };
        var cube = new CubeTexture(4);
        // The version stands in for the pixels: if it has not moved, the bake is taken not to have
        // written to the cube.
        int version = cube.Version;
        Assert.False(baker.Render(cube, null, false));
        Assert.Equal(version, cube.Version);
        Assert.Contains(Logs.Messages, m => m.Contains("could not be read back", StringComparison.Ordinal));
        baker.Release();
        Assert.Null(baker.mat);
    }

    /// <summary>
    /// The direction is non-zero on purpose, so a stamp is only skipped for the damage a scene
    /// adds.
    /// </summary>
    private static VrokHDRElement Stamp(int brush) => new() { direct = new Vector3(0, 0, 1), brushIndex = brush };

    /// <summary>
    /// Two good stamps are the starting point, so damaging one leaves a count of 1 and losing the
    /// list or the brushes leaves 0. The value -1 turns the count off for the scene whose cube is
    /// already destroyed.
    /// </summary>
    public static TheoryData<string, bool, string, int> BadInput => new()
    {
        // scene, select mode, log line, stamps drawn on the first face
        { "a destroyed cube texture", false, "the cube texture to fill was destroyed", -1 },
        { "a stamp list of none", false, "could not be read back", 0 },
        { "an empty stamp among good ones", false, "could not be read back", 1 },
        { "no brushes at all", false, "could not be read back", 0 },
        { "a brush index past the brushes", false, "could not be read back", 1 },
        { "a destroyed brush", false, "could not be read back", 1 },
        { "a stamp without a direction", false, "could not be read back", 1 },
        { "selecting an empty stamp", true, "could not be read back", 0 },
        { "selecting from a stamp list of none", true, "could not be read back", 0 },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void DamagedStampsAreSkippedAndTheBakeSaysWhereItStopped(string scene, bool select, string logged, int stamps)
    {
        // Two brushes are needed so that one can be destroyed while the second stamp still has
        // brush 0 to draw with.
        var brush = new Texture2D(2, 2) { name = "brush" };
        var data = new VrokHDRData { elements = [Stamp(0), Stamp(0)] };
        var baker = new RenderToHDRCubemap { data = data, brushMarks = [brush, new Texture2D(2, 2)] };
        var cube = new CubeTexture(4);
        // The names must match the table's strings exactly. There is no default branch, so a
        // misspelt scene would run undamaged.
        switch (scene)
        {
            case "a destroyed cube texture": EngineObject.DestroyImmediate(cube); break;
            case "a stamp list of none" or "selecting from a stamp list of none": data.elements = null!; break;
            case "an empty stamp among good ones": data.elements[0] = null!; break;
            case "no brushes at all": baker.brushMarks = null!; break;
            // Index 7 lies past the two brushes, while the other stamp keeps index 0 and is still
            // drawn.
            case "a brush index past the brushes": data.elements[0].brushIndex = 7; break;
            case "a destroyed brush": EngineObject.DestroyImmediate(baker.brushMarks[1]); data.elements[0].brushIndex = 1; break;
            case "a stamp without a direction": data.elements[0].direct = Vector3.Zero; break;
            case "selecting an empty stamp": data.elements[0] = null!; break;
        }
        // Read after the damage, so that destroying the cube cannot be mistaken for a change made
        // by the bake.
        int version = cube.Version;

        bool baked = select ? baker.RenderSelect(cube, 0, false) : baker.Render(cube, null, false);

        Assert.False(baked); // headless: nothing can be read back, so the cube stays as it was
        Assert.Equal(version, cube.Version);
        Assert.Contains(Logs.Messages, m => m.Contains(logged, StringComparison.Ordinal));
        if (stamps >= 0)
        {
            // Filtering by the stamp shader keeps the bake's other mesh draws, if any, out of the
            // count.
            var drawn = RenderDevice.FrameOf(Host.World).Steps.ToArray()
                .Count(s => s.Kind == RenderStepKind.DrawMesh && s.Variant?.Pass.Shader?.name == RenderToHDRCubemap.StampShader);
            Assert.Equal(stamps, drawn);
        }
        baker.Release();
        // A bake after the damage is mended runs through again.
        data.elements = [Stamp(0)];
        // List, brushes and cube are all replaced, since any of them may have been nulled or
        // destroyed above.
        baker.brushMarks = [brush];
        Assert.False(baker.Render(new CubeTexture(4), null, false));
        Assert.Contains(Logs.Messages, m => m.Contains("could not be read back", StringComparison.Ordinal));
    }
}
