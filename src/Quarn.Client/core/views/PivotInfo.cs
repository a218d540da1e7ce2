namespace QuarnClient;

/// <summary>One placement: parent and node sizes and the pivot-corrected offsets.</summary>
public sealed class PivotInfo
{
    public float pW, pH, cW, cH, offsetX, offsetY;
}
