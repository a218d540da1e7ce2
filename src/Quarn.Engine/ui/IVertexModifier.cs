using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>A component that changes a graphic's vertices after the graphic filled them.</summary>
public interface IVertexModifier
{
    void ModifyVertices(VertexSink vh);
}
