namespace Quarn.Engine.UI;

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft = 0,
    UpperCenter = 1,
    UpperRight = 2,
    MiddleLeft = 3,
    MiddleCenter = 4,
    MiddleRight = 5,
    LowerLeft = 6,
    LowerCenter = 7,
    LowerRight = 8,
}

public enum FontStyle
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldAndItalic = 3,
}

/// <summary>What happens to lines wider than the rectangle.</summary>
public enum HorizontalWrapMode
{
    /// <summary>Lines break at word boundaries (any CJK character is one) to fit the width.</summary>
    Wrap = 0,
    /// <summary>Lines run past the rectangle's sides.</summary>
    Overflow = 1,
}

/// <summary>What happens to lines below the rectangle.</summary>
public enum VerticalWrapMode
{
    /// <summary>Lines that do not fit completely are not shown.</summary>
    Truncate = 0,
    Overflow = 1,
}

/// <summary>How a text generator turns the characters of a string into vertices (see <see cref="TextGenerator"/>).</summary>
public enum TextVertexLayout
{
    /// <summary>Every character of the string, markup, spaces and line breaks included, makes one quad.</summary>
    EveryCharacter = 0,
    /// <summary>Markup makes no quad, a quad tag makes exactly one, every other character one.</summary>
    SkipMarkup = 1,
}
