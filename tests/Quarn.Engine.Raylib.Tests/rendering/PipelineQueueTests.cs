using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using static Quarn.Engine.Raylib.Tests.Rendering.SceneBench;

namespace Quarn.Engine.Raylib.Tests.Rendering;

/// <summary>Opaque geometry first, then transparent geometry blended back to front, as the window draws a camera's picture.</summary>
[Collection(WindowCollection.Name)]
[TestCaseOrderer(WindowTestOrder.TypeName, WindowTestOrder.AssemblyName)]
public sealed class PipelineQueueTests
{
    private const int Size = 64;

    [WindowTheory]
    [InlineData(false)]
    [InlineData(true)]
    public void Transparent_quads_blend_back_to_front_over_the_opaque_picture_whatever_order_they_were_made_in(bool nearFirst)
    {
        using var bench = new SceneBench("quarn transparent order", Size, Size);
        var cam = SceneBench.Camera("camera", new TargetTexture(Size, Size, 24) { name = "picture" }, new Vector3(0, 0, -5), Vector3.Zero, new Color(0, 0, 0));
        var near = Material("Quarn/UnlitTransparent", new Color(1, 0, 0, 0.5f));
        var far = Material("Quarn/UnlitTransparent", new Color(0, 0, 1, 0.5f));
        if (nearFirst) Drawn("near", MeshShapes.Quad(), near, new Vector3(0, 0, -1), new Vector3(2, 2, 1));
        Drawn("far", MeshShapes.Quad(), far, new Vector3(0, 0, 1), new Vector3(2, 2, 1));
        if (!nearFirst) Drawn("near", MeshShapes.Quad(), near, new Vector3(0, 0, -1), new Vector3(2, 2, 1));
        // Opaque, behind both over the lower half, made last: drawn before them all the same.
        Drawn("wall", MeshShapes.Quad(), Material("Quarn/Unlit", new Color(0, 1, 0)), new Vector3(0, -1, 3), new Vector3(6, 2, 1));

        bench.Step(2);
        var p = Read(cam.targetTexture!);
        var vp = cam.worldToClipMatrix;
        // Above the wall: black, then half of blue, then half of red over that.
        var (ux, uy) = PixelOf(vp, new Vector3(0, 0.5f, -1), Size, Size);
        StepBench.AssertPixel(p, ux, uy, Bytes(new Vector3(0.5f, 0, 0.25f)), what: "both quads over the background");
        // Over the wall: green, then blue, then red, each half over what is there.
        var (lx, ly) = PixelOf(vp, new Vector3(0, -0.5f, -1), Size, Size);
        StepBench.AssertPixel(p, lx, ly, Bytes(new Vector3(0.5f, 0.25f, 0.25f)), what: "both quads over the wall");
    }
}
