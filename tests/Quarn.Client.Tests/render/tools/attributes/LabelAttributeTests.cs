/*
 * Checks what the label attributes' constructors store and what reflection finds on the LabelDemo
 * fields and TestEnum members. The table pairs each constructor form with its expected values, and
 * one theory compares them property by property, so a derived attribute is held to the same rules
 * as LabelAttribute itself.
 */
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>The label attribute's forms as an inspector reads them off a field.</summary>
public sealed class LabelAttributeTests
{
    /// <summary>
    /// A condition field indents the label by four spaces and sets ctrlByParam. A leading "!" is
    /// stripped from the field name and turns the wanted value to false: "!fog01" becomes "fog01"
    /// with false. An integer argument sets type to 1 and is kept in condictionIntValue.
    /// </summary>
    public static TheoryData<LabelAttribute, string, string, bool, int, bool, int> Forms => new()
    {
        // attribute, Label, ConditionalSourceField, condictionValue, type, ctrlByParam, condictionIntValue
        { new LabelAttribute("Density", "fog01"), "    Density", "fog01", true, 0, true, 0 },
        { new LabelAttribute("Density", "!fog01"), "    Density", "fog01", false, 0, true, 0 },
        { new LabelAttribute("Fog"), "Fog", "", true, 0, false, 0 },
        { new LabelAttribute("Mode 2", "mode", 2), "    Mode 2", "mode", true, 1, true, 2 },
        { new PButtonAttribute("Bake", "!baked"), "    Bake", "baked", false, 0, true, 0 },
        { new PButtonAttribute("Bake"), "Bake", "", true, 0, false, 0 },
        { new VROKFishMapAttribute("Map", "op"), "    Map", "op", true, 0, true, 0 },
        { new CNEnumAttribute(typeof(TestEnum), "Kind", "!plain"), "    Kind", "plain", false, 0, true, 0 },
        { new CNEnumAttribute(typeof(TestEnum), "Kind"), "Kind", "", true, 0, false, 0 },
    };

    [Theory]
    [MemberData(nameof(Forms))]
    public void EachFormSetsLabelConditionAndKind(LabelAttribute a, string label, string field, bool value, int type, bool ctrlByParam, int intValue)
    {
        Assert.Equal(label, a.Label);
        Assert.Equal(field, a.ConditionalSourceField);
        Assert.Equal(value, a.condictionValue);
        Assert.Equal(type, a.type);
        Assert.Equal(ctrlByParam, a.ctrlByParam);
        Assert.Equal(intValue, a.condictionIntValue);
        // These two start the same in each form, whatever the condition says.
        Assert.False(a.condiction);
        Assert.True(a.showAlpha);
        if (a is CNEnumAttribute e) Assert.Equal(typeof(TestEnum), e.inputType);
    }

    [Fact]
    public void TheDemoCarriesTheAttributesAnInspectorWouldRead()
    {
        var field = typeof(LabelDemo).GetField(nameof(LabelDemo.fogHeight2))!;
        // The lookup also returns attributes derived from LabelAttribute, so Single fails if the
        // field carries a second one of either kind.
        var label = Assert.Single(field.GetCustomAttributes(typeof(LabelAttribute), true).Cast<LabelAttribute>());
        Assert.Equal(("fog02", false), (label.ConditionalSourceField, label.condictionValue));
        var range = (LabelRangeAttribute)typeof(LabelDemo).GetField(nameof(LabelDemo.val))!.GetCustomAttributes(typeof(LabelRangeAttribute), true).Single();
        Assert.Equal((0f, 10f), (range.min, range.max));
        // Reflection on an enum also returns the instance field that holds its value. IsLiteral
        // keeps only the named members, so Single finds one attribute on each.
        var names = typeof(TestEnum).GetFields().Where(f => f.IsLiteral)
            .Select(f => ((EnumAttirbute)f.GetCustomAttributes(typeof(EnumAttirbute), false).Single()).name);
        Assert.Equal(["First", "Second", "Third"], names);
        Assert.Equal("slider", new CtrlNameAttribute("slider").ctrlName);
    }
}
