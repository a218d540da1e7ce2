using Quarn.Engine.Assets;

namespace Quarn.Engine.Animation;

/// <summary>
/// A controller asset: named states, each a clip, and the state a player starts in
/// (<see cref="defaultState"/>; the first state when it names none). A bundle record of type
/// "MotionController"; its states' clips are references to clip records.
/// </summary>
public sealed class MotionController : ScriptableAsset
{
    public List<MotionState> states = [];
    public string defaultState = "";

    /// <summary>The state of that name, or null.</summary>
    public MotionState? FindState(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName) return s;
        return null;
    }

    /// <summary>The state a player starts in: the named default, else the first; null without states.</summary>
    public MotionState? StartState => (defaultState.Length > 0 ? FindState(defaultState) : null) ?? (states.Count > 0 ? states[0] : null);
}
