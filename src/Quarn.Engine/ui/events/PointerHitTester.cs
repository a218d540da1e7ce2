using Quarn.Engine.Core;
using Quarn.Engine.Rendering;

namespace Quarn.Engine.UI;

/// <summary>Finds what lies under a pointer for the event system; every live raycaster is asked on each raycast.</summary>
public abstract class PointerHitTester : FrameBehaviour
{
    /// <summary>The camera pointer positions are read through (null: screen-space overlay).</summary>
    public abstract Camera? eventCamera { get; }

    /// <summary>Adds the hits under <paramref name="eventData"/>'s position to <paramref name="resultAppendList"/>.</summary>
    public abstract void Raycast(PointerEventData eventData, List<PointerHit> resultAppendList);

    /// <summary>Ranks raycasters of different kinds (higher first); overlay canvases rank by their sorting order.</summary>
    public virtual int sortOrderPriority => int.MinValue;

    public virtual int renderOrderPriority => int.MinValue;

    protected internal override void OnEnable() => UIRegistry.Add(UIRegistry.For(gameObject.World).Raycasters, this);

    protected internal override void OnDisable() => UIRegistry.For(gameObject.World).Raycasters.Remove(this);
}
