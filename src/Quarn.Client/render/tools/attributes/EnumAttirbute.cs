namespace QuarnClient;

/// <summary>The display name of one enumeration value.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false)]
public sealed class EnumAttirbute : InspectorFieldAttribute
{
    public string name;

    public EnumAttirbute(string name) => this.name = name ?? "";
}
