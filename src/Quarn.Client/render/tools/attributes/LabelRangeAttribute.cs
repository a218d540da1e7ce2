namespace QuarnClient;

/// <summary>A number field shown as a slider between <see cref="min"/> and <see cref="max"/>.</summary>
public sealed class LabelRangeAttribute : InspectorFieldAttribute
{
    public float min;
    public float max;

    public LabelRangeAttribute(float min, float max)
    {
        this.min = min;
        this.max = max;
    }
}
