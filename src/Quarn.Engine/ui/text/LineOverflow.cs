namespace Quarn.Engine.UI;

/// <summary>What happens to lines below the rectangle.</summary>
public enum LineOverflow
{
    /// <summary>Lines that do not fit completely are not shown.</summary>
    Truncate = 0,
    Overflow = 1,
}
