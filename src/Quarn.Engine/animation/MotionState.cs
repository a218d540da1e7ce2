namespace Quarn.Engine.Animation;

/// <summary>One named state of a controller: the clip it plays and how fast.</summary>
public sealed class MotionState
{
    public string name = "";
    public MotionClip? clip;
    public float speed = 1f;
}
