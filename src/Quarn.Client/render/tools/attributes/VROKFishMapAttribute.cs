namespace QuarnClient;

/// <summary>A texture field shown as a fish-eye map picker under a label.</summary>
public sealed class VROKFishMapAttribute : LabelAttribute
{
    public VROKFishMapAttribute(string label, string conditionalSourceField) : base(label, conditionalSourceField) { }

    public VROKFishMapAttribute(string label) : base(label) { }
}
