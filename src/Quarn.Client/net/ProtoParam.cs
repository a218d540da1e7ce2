namespace QuarnClient;

/// <summary>One field of a message description.</summary>
public sealed class ProtoParam
{
    /// <summary>The key of the value in the script table.</summary>
    public string name = "";

    /// <summary>The one-character type letter, or "List".</summary>
    public string type = "";

    /// <summary>The struct's name, for type "U".</summary>
    public string? className;

    /// <summary>The element description, for "List".</summary>
    public ProtoStruct? item;

    /// <summary>The struct itself, for type "U", found when the description was parsed.</summary>
    internal ProtoStruct? structure;

    internal FieldKind kind;
}
