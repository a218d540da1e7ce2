namespace Quarn.Client.Tests.Net;

/// <summary>One frame as the server read it: the length field, the message number, the body and when it arrived (stopwatch ticks).</summary>
public sealed record Frame(int Length, int MsgNo, byte[] Body, long ArrivedTicks)
{
    /// <summary>The frame's bytes as they were on the wire.</summary>
    public byte[] Wire => LoopbackGameServer.EncodeRaw(Length, MsgNo, Body);
}
