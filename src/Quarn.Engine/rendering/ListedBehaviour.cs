using Quarn.Engine.Core;

namespace Quarn.Engine.Rendering;

/// <summary>
/// A behaviour that stands on a list of its own world while it is enabled, so the recorder finds the
/// world's lights, level-of-detail groups or post volumes without searching the scene each frame. The
/// list is the object's world's: an object of an ended run never joins the new run's.
/// </summary>
public abstract class ListedBehaviour<T> : FrameBehaviour where T : ListedBehaviour<T>
{
    private protected abstract List<T> OwnList { get; }

    internal override void InvokeEnable()
    {
        var self = (T)this;
        if (!OwnList.Contains(self)) OwnList.Add(self);
        base.InvokeEnable();
    }

    internal override void InvokeDisable()
    {
        OwnList.Remove((T)this);
        base.InvokeDisable();
    }
}
