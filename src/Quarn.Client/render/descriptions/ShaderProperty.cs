using Quarn.Engine.Assets;

namespace QuarnClient;

/// <summary>One material property a shader rule carries over: its name, its type and, once the rule map is built, its id.</summary>
public sealed class ShaderProperty
{
    /// <summary>Filled from <see cref="propertyName"/> when the rule map is built; never read from the record.</summary>
    [NonSerializedRecord]
    public int propertyID;

    public string propertyName = "";
    public ShaderPropType propertyType;
}
