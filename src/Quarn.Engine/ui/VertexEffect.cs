using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Rendering;
using Quarn.Engine.Tweening;

namespace Quarn.Engine.UI;

/// <summary>A component that changes a graphic's vertices after the fill; toggling it rebuilds the graphic.</summary>
public abstract class VertexEffect : FrameBehaviour, IVertexModifier
{
    public Graphic? graphic => GetComponent<Graphic>();

    public abstract void ModifyVertices(VertexSink vh);

    protected internal override void OnEnable() => graphic?.SetVerticesDirty();

    protected internal override void OnDisable() => graphic?.SetVerticesDirty();
}
