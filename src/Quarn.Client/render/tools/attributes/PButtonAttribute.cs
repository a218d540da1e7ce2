namespace QuarnClient;

/// <summary>A field shown as a button under a label.</summary>
public sealed class PButtonAttribute : LabelAttribute
{
    public PButtonAttribute(string label, string conditionalSourceField) : base(label, conditionalSourceField) { }

    public PButtonAttribute(string label) : base(label) { }
}
