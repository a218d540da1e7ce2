using System.Numerics;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Tweening;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>Runs click actions of a start-up button; each action gets the click position.</summary>
public sealed class StartupClickRelay : FrameBehaviour, IClickReceiver
{
    public event Action<Vector2>? Clicked;

    public void OnPointerClick(PointerEventData eventData) => Clicked?.Invoke(eventData.position);
}
