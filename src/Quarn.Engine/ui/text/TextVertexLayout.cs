namespace Quarn.Engine.UI;

/// <summary>How a text generator turns the characters of a string into vertices (see <see cref="TextMeshBuilder"/>).</summary>
public enum TextVertexLayout
{
    /// <summary>Every character of the string, markup, spaces and line breaks included, makes one quad.</summary>
    EveryCharacter = 0,
    /// <summary>Markup makes no quad, a quad tag makes exactly one, every other character one.</summary>
    SkipMarkup = 1,
}
