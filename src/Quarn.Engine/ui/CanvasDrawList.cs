namespace Quarn.Engine.UI;

/// <summary>What the renderer draws of the UI, and in which order.</summary>
public static class CanvasDrawList
{
    /// <summary>
    /// Brings the canvases up to date (<see cref="Canvas.ForceUpdateCanvases"/>) and lists every visible
    /// graphic back to front: camera and world canvases first (by camera depth, sorting layer, sorting
    /// order, hierarchy), overlay canvases last. Culled graphics are left out (mask graphics never, so
    /// every stencil push has its pop). A renderer draws the camera and world canvases' commands with the
    /// camera of <see cref="UIDrawCommand.rootCanvas"/>, and the overlay ones in screen pixels after all
    /// cameras.
    /// </summary>
    public static void Collect(List<UIDrawCommand> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        Canvas.ForceUpdateCanvases();
        using var scope = CanvasOrder.Share();
        foreach (var group in scope.Order.Sorted)
        {
            foreach (var e in group.Entries)
            {
                var mesh = e.Graphic.GetMesh();
                if (!e.Pop && mesh.culled && !mesh.writesStencil) continue;
                into.Add(new UIDrawCommand(e.Graphic, mesh, group.Canvas, group.Root, e.Pop));
            }
        }
    }
}
