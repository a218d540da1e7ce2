using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace Quarn.DevServer;

/// <summary>The configuration file of the development server.</summary>
public sealed class DevServerConfig
{
    public int port { get; set; } = 8090;
    /// <summary>Folder laid out by the bundle tool ("android/versionx", file lists, files).</summary>
    public string resource_root { get; set; } = "out/server";
    public AdminConfig admin { get; set; } = new();

    public static DevServerConfig Load(string path) =>
        JsonSerializer.Deserialize<DevServerConfig>(File.ReadAllText(path)) ?? new DevServerConfig();
}
