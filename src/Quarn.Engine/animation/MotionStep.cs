namespace Quarn.Engine.Animation;

/// <summary>
/// The world's live players, advanced once a frame after the behaviours' updates and routines (so a
/// behaviour's Update sees the values sampled at the end of the previous frame's step).
/// </summary>
internal sealed class MotionStep
{
    private readonly List<MotionPlayer?> _players = [];
    private bool _holes;

    public int Count => _players.Count - (_holes ? _players.Count(p => p is null) : 0);

    public void Add(MotionPlayer p)
    {
        if (!_players.Contains(p)) _players.Add(p);
    }

    public void Remove(MotionPlayer p)
    {
        int i = _players.IndexOf(p);
        if (i < 0) return;
        // Left as a hole while a step may be walking the list; closed up after the step.
        _players[i] = null;
        _holes = true;
    }

    public void Advance(float dt)
    {
        // Players enabled during the step wait for the next one: they were sampled when enabled.
        int n = _players.Count;
        for (int i = 0; i < n; i++)
        {
            var p = _players[i];
            if (p is null) continue;
            try { p.Advance(dt); }
            catch (Exception ex) { Logging.Log.Exception(ex); }
        }
        if (_holes)
        {
            _players.RemoveAll(static p => p is null);
            _holes = false;
        }
    }
}
