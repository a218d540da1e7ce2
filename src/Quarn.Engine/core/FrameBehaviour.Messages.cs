namespace Quarn.Engine.Core;

public abstract partial class FrameBehaviour
{
    /// <summary>The rectangle of this object's rect transform changed size or offset (UI layout).</summary>
    protected internal virtual void OnRectTransformDimensionsChange() { }
}
