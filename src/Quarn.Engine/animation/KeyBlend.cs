namespace Quarn.Engine.Animation;

/// <summary>How a curve gets from one key to the next.</summary>
public enum KeyBlend
{
    /// <summary>Straight from one key's value to the next's.</summary>
    Linear,
    /// <summary>A key's value holds until the next key's time (bool tracks always step this way).</summary>
    Held,
}
