/*
 * Journals hover, press and click callbacks under the object's name but implements no drag
 * interface, so a drag that starts on it goes to a parent that handles drags, such as a DragOnly.
 */
using Quarn.Engine.Core;
using Quarn.Engine.Timing;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

/// <summary>Down, up, click, enter and exit only: a button that does not drag.</summary>
public class PressRecorder : FrameBehaviour, IHoverEnterReceiver, IHoverExitReceiver, IPressReceiver, IReleaseReceiver, IClickReceiver
{
    public void OnHoverEnter(PointerEventData e) => Journal.Add($"{name}.Enter");
    public void OnHoverExit(PointerEventData e) => Journal.Add($"{name}.Exit");
    public void OnPointerDown(PointerEventData e) => Journal.Add($"{name}.Down");
    public void OnPointerUp(PointerEventData e) => Journal.Add($"{name}.Up");
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{name}.Click");
}
