namespace Quarn.Engine.Animation;

/// <summary>One key of a curve: a value at a time in seconds from the clip's start.</summary>
public struct MotionKey
{
    public float time;
    public float value;

    public MotionKey(float time, float value)
    {
        this.time = time;
        this.value = value;
    }
}
