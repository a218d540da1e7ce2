namespace QuarnClient;

/// <summary>A named part of a UI object and its path below the root.</summary>
public sealed class TransformPathInfo
{
    public string transformName = "";
    public string transformPath = "";
}
