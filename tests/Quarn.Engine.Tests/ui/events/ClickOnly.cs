using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Platform;
using Quarn.Engine.UI;

namespace Quarn.Engine.Tests.UI;

/// <summary>Only a click handler (a button without press or drag handling).</summary>
public class ClickOnly : FrameBehaviour, IClickReceiver
{
    public void OnPointerClick(PointerEventData e) => Journal.Add($"{name}.Click");
}
