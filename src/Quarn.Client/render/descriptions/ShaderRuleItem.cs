namespace QuarnClient;

/// <summary>The properties a child material of one shader takes over from its parent material.</summary>
public sealed class ShaderRuleItem
{
    public string shaderName = "";
    public List<ShaderProperty> extendPropList = [];
}
