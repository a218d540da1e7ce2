namespace Quarn.Client.Tests.Net;

/// <summary>One call of a script function, as the recording handlers saw it.</summary>
public sealed record NetEvent(string Kind, long Id, long Value, byte[]? Body, string? Host)
{
    public override string ToString() => $"{Kind}({Id}, {Value}{(Body is null ? "" : ", " + Convert.ToHexString(Body))})";
}
