/*
 * Runs the development server from a JSON configuration, or from the built-in defaults if the file
 * does not exist, and blocks until Ctrl+C or process exit sets the event.
 */
using Quarn.DevServer;

// Usage: quarn-devserver [config.json]
// Serves the resource folder and the administration answers on 127.0.0.1 until Ctrl+C.
var configPath = args.Length > 0 ? args[0] : "devserver.json";
var config = File.Exists(configPath) ? DevServerConfig.Load(configPath) : new DevServerConfig();
using var server = new DevServer(config.resource_root, config.admin, config.port).Start();
Console.WriteLine("quarn-devserver on " + server.BaseUrl);
Console.WriteLine("  resources " + server.ResourceRoot + " at " + server.ResUrl);
Console.WriteLine("  admin at " + server.AdminUrl + " (audit, loss)");
using var done = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    // Keeps the runtime from ending the process at once, so the main thread wakes and disposes the
    // server.
    e.Cancel = true;
    done.Set();
};
AppDomain.CurrentDomain.ProcessExit += (_, _) => done.Set();
done.Wait();
