namespace QuarnClient;

/// <summary>Names of configuration keys and a few fixed texts shared across the client.</summary>
public static class GameConstant
{
    public static readonly string ChannelID = "ChannelID";
    public static readonly string AuditVersion = "AuditVersion";
    public static readonly string IMEI = "imei";
    public static readonly string SubChannelID = "SubChannelId";
    public static readonly string GameModeKey = "GameMode";
    public static readonly string GameModeDev = "dev";
    public static readonly string DitchIDKey = "DitchID";
    public static readonly string ProtoRecordKey = "ProtoRecord";
    public static readonly string GameName = "qmvb";
}
