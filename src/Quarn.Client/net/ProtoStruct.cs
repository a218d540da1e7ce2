namespace QuarnClient;

/// <summary>An ordered list of fields: a message body or a struct.</summary>
public sealed class ProtoStruct
{
    public readonly List<ProtoParam> list = [];

    public void AddParam(ProtoParam param) => list.Add(param);
}
