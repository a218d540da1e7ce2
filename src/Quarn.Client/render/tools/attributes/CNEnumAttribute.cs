namespace QuarnClient;

/// <summary>An enumeration field shown with the display names of <see cref="inputType"/>'s values.</summary>
public sealed class CNEnumAttribute : LabelAttribute
{
    /// <summary>The enumeration whose values are offered.</summary>
    public Type? inputType;

    public CNEnumAttribute(Type inputType, string label, string conditionalSourceField) : base(label, conditionalSourceField) =>
        this.inputType = inputType;

    public CNEnumAttribute(Type inputType, string label) : base(label) => this.inputType = inputType;
}
