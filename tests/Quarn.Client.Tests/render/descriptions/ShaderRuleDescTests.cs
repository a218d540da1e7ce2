/*
 * Runs a rule list over materials that carry one property of each of five kinds, and compares all
 * five values as a single string, so a property changed by mistake shows up as clearly as one
 * missed. Rules are looked up by the name of the material's shader. A rule list answers only after
 * Init, which the helper leaves to each test so that the case without it can be checked too.
 */
using System.Globalization;
using System.Numerics;
using Quarn.Engine.Assets;
using Quarn.Engine.Core;
using Quarn.Engine.Logging;
using Quarn.Engine.Rendering;
using QuarnClient;

namespace Quarn.Client.Tests.Render;

/// <summary>Which properties a child material takes over from its parent, and how a material is reset, by rule.</summary>
public sealed class ShaderRuleDescTests : ClientStateTest
{
    private static readonly Texture2D Own = new(1, 1) { name = "own" }, Parents = new(1, 1) { name = "parents" };

    /// <summary>
    /// MakeShader declares these minus the names it is told to leave out, so leaving out "_Gloss"
    /// gives a shader with four properties.
    /// </summary>
    private static readonly (string Name, ShaderValueKind Kind)[] AllProps =
        [("_Tex", ShaderValueKind.Texture), ("_Tint", ShaderValueKind.Color), ("_Gloss", ShaderValueKind.Float), ("_Count", ShaderValueKind.Int), ("_Offset", ShaderValueKind.Vector)];

    private static Shader MakeShader(string name, params string[] without) =>
        new(name, [.. AllProps.Where(p => !without.Contains(p.Name)).Select(p => new ShaderPropertyInfo(p.Name, Shader.PropertyToID(p.Name), p.Kind, default))], [], []);

    /// <summary>
    /// Sets all five values even if the shader does not declare one of them. In the case where the
    /// child lacks the float, 0.1 still reads back, which shows that the parent's 0.9 was not
    /// copied.
    /// </summary>
    private static Material Child(Shader s)
    {
        var m = new Material(s);
        m.SetTexture("_Tex", Own);
        m.SetColor("_Tint", new Color(0.1f, 0.2f, 0.3f, 1));
        m.SetFloat("_Gloss", 0.1f);
        m.SetInt("_Count", 1);
        m.SetVector("_Offset", Vector4.One);
        return m;
    }

    /// <summary>
    /// Each value differs from the one in Child, so any copy changes the string that Values
    /// returns.
    /// </summary>
    private static Material Parent(Shader s)
    {
        var m = new Material(s);
        m.SetTexture("_Tex", Parents);
        m.SetColor("_Tint", new Color(1, 0, 0, 0.5f));
        m.SetFloat("_Gloss", 0.9f);
        m.SetInt("_Count", 7);
        m.SetVector("_Offset", new Vector4(2, 3, 4, 5));
        return m;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point on every machine, which the expected strings
    /// rely on. A material without a texture prints "none".
    /// </summary>
    private static string Values(Material m) => string.Create(CultureInfo.InvariantCulture,
        $"{m.GetTexture("_Tex")?.name ?? "none"} {m.GetColor("_Tint")} {m.GetFloat("_Gloss")} {m.GetInt("_Count")} {m.GetVector("_Offset")}");

    /// <summary>
    /// Keeps the items in the order given, which decides the outcome when two rules name the same
    /// shader. Init is not called here.
    /// </summary>
    private static ShaderRuleDesc Rules(params (string Shader, (string Name, ShaderPropType Type)[] Props)[] items) => new()
    {
        name = "rules",
        mShaderRuleList = [.. items.Select(i => new ShaderRuleItem
        {
            shaderName = i.Shader,
            extendPropList = [.. i.Props.Select(p => new ShaderProperty { propertyName = p.Name, propertyType = p.Type })],
        })],
    };

    /// <summary>
    /// This is what Values prints for a fresh Child, so the two must change together.
    /// </summary>
    private const string Untouched = "own RGBA(0.100, 0.200, 0.300, 1.000) 0.1 1 <1, 1, 1, 1>";

    [Theory]
    [InlineData("texture", "parents RGBA(0.100, 0.200, 0.300, 1.000) 0.1 1 <1, 1, 1, 1>")]
    [InlineData("colour", "own RGBA(1.000, 0.000, 0.000, 0.500) 0.1 1 <1, 1, 1, 1>")]
    [InlineData("float", "own RGBA(0.100, 0.200, 0.300, 1.000) 0.9 1 <1, 1, 1, 1>")]
    [InlineData("int", "own RGBA(0.100, 0.200, 0.300, 1.000) 0.1 7 <1, 1, 1, 1>")]
    [InlineData("vector", "own RGBA(0.100, 0.200, 0.300, 1.000) 0.1 1 <2, 3, 4, 5>")]
    [InlineData("all five", "parents RGBA(1.000, 0.000, 0.000, 0.500) 0.9 7 <2, 3, 4, 5>")]
    [InlineData("the parent lacks the colour", "parents RGBA(0.100, 0.200, 0.300, 1.000) 0.9 7 <2, 3, 4, 5>")]
    [InlineData("the child lacks the float", "parents RGBA(1.000, 0.000, 0.000, 0.500) 0.1 7 <2, 3, 4, 5>")]
    [InlineData("no rule for the child's shader", Untouched)]
    [InlineData("two rules for one shader", "own RGBA(0.100, 0.200, 0.300, 1.000) 0.1 7 <1, 1, 1, 1>")]
    [InlineData("before Init", Untouched)]
    [InlineData("no parent", Untouched)]
    public void ApplyRuleCopiesTheRulesPropertiesByTypeWhereBothHaveThem(string @case, string expected)
    {
        // The cases below pick single properties by position, for example all[3] for the int.
        var all = new (string, ShaderPropType)[] { ("_Tex", ShaderPropType.Texture), ("_Tint", ShaderPropType.Color), ("_Gloss", ShaderPropType.Float), ("_Count", ShaderPropType.Int), ("_Offset", ShaderPropType.Vector) };
        var childShader = MakeShader("rule_child", @case == "the child lacks the float" ? ["_Gloss"] : []);
        var parentShader = MakeShader("rule_parent", @case == "the parent lacks the colour" ? ["_Tint"] : []);
        // The default arm gives the child's shader all five properties; it serves "all five", the
        // two "lacks" cases, "before Init" and "no parent". With two rules for one shader the
        // first one counts: it lists only the int, so 7 is copied and the other four stay the
        // child's own.
        var rules = @case switch
        {
            "texture" => Rules(("rule_child", [all[0]])),
            "colour" => Rules(("rule_child", [all[1]])),
            "float" => Rules(("rule_child", [all[2]])),
            "int" => Rules(("rule_child", [all[3]])),
            "vector" => Rules(("rule_child", [all[4]])),
            "no rule for the child's shader" => Rules(("rule_parent", all)),
            "two rules for one shader" => Rules(("rule_child", [all[3]]), ("rule_child", all)),
            _ => Rules(("rule_child", all)),
        };
        if (@case != "before Init") rules.Init();
        var child = Child(childShader);
        rules.ApplyRule(child, @case == "no parent" ? null : Parent(parentShader));
        Assert.Equal(expected, Values(child));
        // Checked in both directions: a duplicate rule or a missing Init must warn, while a
        // missing property, parent or rule must pass without a warning.
        Assert.Equal(@case is "two rules for one shader" or "before Init", Logs.Entries.Any(e => e.Level == LogLevel.Warning));
    }

    /// <summary>
    /// Reset values differ by type: the texture becomes none, the numbers and the vector zero, and
    /// the colour opaque black, with alpha 1 rather than 0.
    /// </summary>
    [Theory]
    [InlineData("texture", "none RGBA(0.100, 0.200, 0.300, 1.000) 0.1 1 <1, 1, 1, 1>")]
    [InlineData("colour", "own RGBA(0.000, 0.000, 0.000, 1.000) 0.1 1 <1, 1, 1, 1>")]
    [InlineData("float", "own RGBA(0.100, 0.200, 0.300, 1.000) 0 1 <1, 1, 1, 1>")]
    [InlineData("int", "own RGBA(0.100, 0.200, 0.300, 1.000) 0.1 0 <1, 1, 1, 1>")]
    [InlineData("vector", "own RGBA(0.100, 0.200, 0.300, 1.000) 0.1 1 <0, 0, 0, 0>")]
    [InlineData("no rule for the shader", Untouched)]
    public void ClearRuleResetsTheRulesPropertiesByType(string @case, string expected)
    {
        var types = new Dictionary<string, (string, ShaderPropType)>
        {
            ["texture"] = ("_Tex", ShaderPropType.Texture), ["colour"] = ("_Tint", ShaderPropType.Color), ["float"] = ("_Gloss", ShaderPropType.Float),
            ["int"] = ("_Count", ShaderPropType.Int), ["vector"] = ("_Offset", ShaderPropType.Vector),
        };
        // A case name that is not in the table gets a rule with all five properties for another
        // shader, so a reset that ignored the shader's name would change the string.
        var rules = types.TryGetValue(@case, out var p) ? Rules(("rule_clear", [p])) : Rules(("another", [.. types.Values]));
        rules.Init();
        var mat = Child(MakeShader("rule_clear"));
        rules.ClearRule(mat);
        Assert.Equal(expected, Values(mat));
        // A null material must be accepted without an exception.
        rules.ClearRule(null);
    }

    [Fact]
    public void TheRuleMapIsBuiltOnceWithThePropertyIds()
    {
        var rules = Rules(("lit", [("_Tint", ShaderPropType.Color), ("_Gloss", ShaderPropType.Float)]));
        Assert.Null(rules.GetShaderRuleList("lit"));
        Assert.True(Logs.Has(LogLevel.Warning, "before Init"));
        rules.Init();
        var list = rules.GetShaderRuleList("lit")!;
        // Rules sets only names and types, so the ids seen here were filled in by Init, in the
        // order of the properties.
        Assert.Equal([Shader.PropertyToID("_Tint"), Shader.PropertyToID("_Gloss")], list.Select(x => x.propertyID));
        Assert.Same(rules.mShaderRuleList[0], rules.GetShaderRuleItem("lit"));
        Assert.Null(rules.GetShaderRuleItem("unlit"));
        // With the source list emptied, a second Init that rebuilt the map would lose "lit";
        // finding it afterwards shows that the first map is kept.
        rules.mShaderRuleList.Clear();
        rules.Init();
        Assert.NotNull(rules.GetShaderRuleItem("lit"));
    }
}
