using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quarn.DevServer;

/// <summary>What the administration answers to "audit" and "loss".</summary>
public sealed class AdminConfig
{
    public string code { get; set; } = "2000";
    public string? client_ver { get; set; } = "1";
    /// <summary>Resource base address; "{self}" stands for this server's own address.</summary>
    public string? res_uri { get; set; } = "{self}res/";
    public string state { get; set; } = "0";
    public string? charge_config_id { get; set; }
    public string? message { get; set; }
    public string loss_code { get; set; } = "2000";
}
