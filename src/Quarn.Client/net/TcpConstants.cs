namespace QuarnClient;

/// <summary>Widths of the frame header: a 2-byte length, then a 2-byte message number.</summary>
public static class TcpConstants
{
    public const int HEAD_MSG_LEN = 2;
    public const int HEAD_TYPE_LEN = 2;

    public static int HEAD_LEN => HEAD_MSG_LEN;

    public static int PACK_HEAD_LEN => HEAD_MSG_LEN + HEAD_TYPE_LEN;
}
