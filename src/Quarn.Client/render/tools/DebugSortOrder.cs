using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace QuarnClient;

/// <summary>
/// Shows or sets a renderer's sorting while authoring: with <see cref="read"/> the renderer's sorting
/// order and layer are copied into the fields every frame, otherwise the fields are written to it.
/// </summary>
public sealed class DebugSortOrder : FrameBehaviour
{
    public int sortingOrder;

    /// <summary>The renderer looked at (the own one when unset).</summary>
    public SceneDrawer? render;

    public bool read = true;
    public int sortingLayerID;

    protected override void Update()
    {
        if (!render.Alive()) render = GetComponent<SceneDrawer>();
        if (!render.Alive()) return;
        if (read)
        {
            sortingOrder = render!.sortingOrder;
            sortingLayerID = render.sortingLayerID;
        }
        else
        {
            render!.sortingOrder = sortingOrder;
            render.sortingLayerID = sortingLayerID;
        }
    }
}
