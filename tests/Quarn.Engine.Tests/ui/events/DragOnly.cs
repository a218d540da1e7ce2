/*
 * Adds a journal line for the start, each step and the end of a drag, so that tests can check
 * their order against the lines of other recorders.
 */
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

/// <summary>Only drag handlers (a scroll area).</summary>
public class DragOnly : FrameBehaviour, IDragStartReceiver, IDragReceiver, IDragEndReceiver
{
    public void OnBeginDrag(PointerEventData e) => Journal.Add($"{name}.BeginDrag");
    public void OnDrag(PointerEventData e) => Journal.Add($"{name}.Drag");
    public void OnEndDrag(PointerEventData e) => Journal.Add($"{name}.EndDrag");
}
