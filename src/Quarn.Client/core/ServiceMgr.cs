namespace QuarnClient;

/// <summary>Tracking reports of the start-up funnel, posted to the administration server.</summary>
public static class ServiceMgr
{
    /// <summary>Positions reported so far in this run, in order (the HTTP sender reads them).</summary>
    public static readonly List<int> SentPositions = [];

    /// <summary>Reports that the start-up reached <paramref name="pos"/>.</summary>
    public static void OnSendHttpPost(int pos)
    {
        SentPositions.Add(pos);
        Sender?.Invoke(pos);
    }

    /// <summary>The report sender; set once HTTP requests are available.</summary>
    public static Action<int>? Sender;
}
