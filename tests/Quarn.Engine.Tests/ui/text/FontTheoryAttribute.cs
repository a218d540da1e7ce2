namespace Quarn.Engine.Tests.UI;

/// <summary>A table of tests that need the installed CJK font.</summary>
public sealed class FontTheoryAttribute : TheoryAttribute
{
    public FontTheoryAttribute()
    {
        if (!File.Exists(TestFont.Path)) Skip = TestFont.MissingReason;
    }
}
