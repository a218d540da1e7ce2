/*
 * Hands submit events to the callback set on the listener that Get returns, without the event
 * data.
 */
using Quarn.Engine.Core;
using Quarn.Engine.UI;

namespace QuarnClient;

/// <summary>Submit events to one script callback.</summary>
public class SubmitEventTriggerListener : FrameBehaviour, ISubmitReceiver
{
    public delegate void SubmitEventDelegate();

    public SubmitEventDelegate? onSubmit;

    /// <summary>
    /// Reuses a listener already present, so its callback stays set.
    /// </summary>
    public static SubmitEventTriggerListener Get(Transform t) =>
        t.gameObject.GetOrAddComponent<SubmitEventTriggerListener>();

    public void OnSubmit(UIEventData eventData) => onSubmit?.Invoke();
}
