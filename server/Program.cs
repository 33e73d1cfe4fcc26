/*
 * Runs the reference server from the command line: it reads the arguments, finds and loads a
 * configuration, starts listening, then blocks until told to stop. Exit code 2 means bad
 * arguments, 1 a configuration or listening failure, and 0 a normal stop.
 */
using Gritwheel.Server;

string? configPath = null;
int? port = null;
for (int i = 0; i < args.Length; i++)
{
    // A flag without a value, or a port that is not an integer, falls through to the usage
    // message.
    if (args[i] == "--config" && i + 1 < args.Length) configPath = args[++i];
    else if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[++i], out var p)) port = p;
    else
    {
        Console.Error.WriteLine("usage: Gritwheel.Server [--config FILE] [--port N]");
        return 2;
    }
}
// Without --config the first existing file wins: working directory, its server folder, then the
// program's own folder.
configPath ??= new[] { "config.json", Path.Combine("server", "config.json"), Path.Combine(AppContext.BaseDirectory, "config.json") }
    .FirstOrDefault(File.Exists);
if (configPath == null || !File.Exists(configPath))
{
    Console.Error.WriteLine("server: no configuration file found (give --config FILE)");
    return 1;
}

ServerOptions options;
try { options = ServerOptions.Load(configPath); }
catch (Exception e) when (e is IOException or FormatException or System.Text.Json.JsonException or InvalidOperationException)
{
    Console.Error.WriteLine($"server: {configPath} is unreadable: {e.Message}");
    return 1;
}

using var server = new ReferenceServer(options);
server.Logged += line => Console.WriteLine(line);
try { server.Start(port ?? options.Port); }
catch (Exception e) when (e is System.Net.HttpListenerException or System.Net.Sockets.SocketException or ArgumentException)
{
    Console.Error.WriteLine($"server: cannot listen: {e.Message}");
    return 1;
}
Console.WriteLine($"Reference server on {server.BaseUrl} (config {Path.GetFullPath(configPath)}, patches from {options.PatchFolder}, analytics to {options.AnalyticsFile})");
if (string.IsNullOrEmpty(options.PatchPassword)) Console.WriteLine("No patch password set (patchPasswordEnv); patches are served without \"patchkeyword\".");
Console.WriteLine("Ctrl+C stops it.");
var stop = new ManualResetEventSlim();
// Cancelling the default Ctrl+C kill lets Wait return, so the using declaration disposes the
// server.
Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.Set(); };
AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.Set();
stop.Wait();
return 0;
