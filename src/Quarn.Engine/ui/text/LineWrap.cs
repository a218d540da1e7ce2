namespace Quarn.Engine.UI;

/// <summary>What happens to lines wider than the rectangle.</summary>
public enum LineWrap
{
    /// <summary>Lines break at word boundaries (any CJK character is one) to fit the width.</summary>
    Wrap = 0,
    /// <summary>Lines run past the rectangle's sides.</summary>
    Overflow = 1,
}
