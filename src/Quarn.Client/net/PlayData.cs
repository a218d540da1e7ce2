namespace QuarnClient;

/// <summary>One recorded server message of a playback: its time stamp in seconds, its message number and body.</summary>
public sealed class PlayData
{
    public int timeStamp;
    public int cmd;
    public byte[] bytes = [];
}
