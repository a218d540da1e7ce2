namespace QuarnClient;

/// <summary>The two kinds of run-length packet in a TGA file: one pixel repeated, or pixels as they are.</summary>
public enum RLEPacketType
{
    RLE = 0,
    RAW = 1,
}
