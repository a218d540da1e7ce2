namespace QuarnClient;

/// <summary>A bone and the names below it, as authored; not read at run time.</summary>
public sealed class BoneNameDesc
{
    public string name = "";
    public List<string> list = [];
}
