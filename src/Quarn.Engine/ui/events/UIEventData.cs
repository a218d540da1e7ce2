using Quarn.Engine.Core;

namespace Quarn.Engine.UI;

/// <summary>What every UI event carries: the event system that sends it and whether a handler used it up.</summary>
public class UIEventData
{
    public UIEventData(EventSystem? eventSystem) => this.eventSystem = eventSystem;

    public EventSystem? eventSystem { get; }

    public bool used { get; private set; }

    public void Use() => used = true;

    public virtual void Reset() => used = false;

    /// <summary>The event system's selected object.</summary>
    public GameObject? selectedObject
    {
        get => eventSystem?.currentSelectedGameObject;
        set => eventSystem?.SetSelectedGameObject(value, this);
    }
}
