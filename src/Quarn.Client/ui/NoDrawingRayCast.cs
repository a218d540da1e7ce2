using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>An invisible graphic: no geometry, but hit by pointer raycasts, so empty containers can be clicked.</summary>
public class NoDrawingRayCast : ClippableGraphic
{
    protected override void FillVertices(VertexSink vh) => vh.Clear();
}
