/*
 * Checks that the probe copies sorting values in the direction its read flag selects: from the
 * drawer as it starts out, to the drawer once the flag is off. The copy is only looked for after
 * Host.Step, so values must be set before the step.
 */
using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Platform;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The sorting probe reading and writing its renderer.</summary>
public sealed class DebugSortOrderTests : RenderTest
{
    [Fact]
    public void DebugSortOrderReadsTheRendererOrWritesIt()
    {
        var go = new GameObject("drawn");
        go.AddComponent<MeshHolder>().sharedMesh = Quarn.Engine.Assets.MeshShapes.Quad();
        var drawer = go.AddComponent<MeshDrawer>();
        drawer.sortingOrder = 7;
        drawer.sortingLayerID = 3;
        var probe = go.AddComponent<DebugSortOrder>();
        Host.Step();
        Assert.Same(drawer, probe.render);
        Assert.Equal((7, 3), (probe.sortingOrder, probe.sortingLayerID));

        // The new values differ from 7 and 3, so a copy in the wrong direction would show.
        probe.read = false;
        probe.sortingOrder = -2;
        probe.sortingLayerID = 5;
        Host.Step();
        Assert.Equal((-2, 5), (drawer.sortingOrder, drawer.sortingLayerID));

        // Without a renderer it does nothing.
        var lone = new GameObject("lone").AddComponent<DebugSortOrder>();
        Host.Step();
        Assert.Null(lone.render);
    }
}
