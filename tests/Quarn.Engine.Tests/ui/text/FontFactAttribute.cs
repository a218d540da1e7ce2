namespace Quarn.Engine.Tests.UI;

/// <summary>A test that needs the installed CJK font: skipped with the reason when it is absent.</summary>
public sealed class FontFactAttribute : FactAttribute
{
    public FontFactAttribute()
    {
        if (!File.Exists(TestFont.Path)) Skip = TestFont.MissingReason;
    }
}
