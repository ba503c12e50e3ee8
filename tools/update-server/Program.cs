using System.Runtime.InteropServices;
using Settings;
using Tools;

try
{
    var settings = CommandLine.Parse(args);
    if (settings.GetBool("help", false) || !settings.Has("root"))
    {
        Console.WriteLine("""
            update-server --root FOLDER [--port 8702] [--address 127.0.0.1] [--throttle RATE] [--log]

            Serves FOLDER at http://ADDRESS:PORT/download/orbweald/. Put a built content folder at
            FOLDER/<app version>/Android. RATE limits each download, e.g. 200k or 2m bytes per second.
            """);
        return settings.Has("root") ? 0 : 2;
    }
    var options = new UpdateServerOptions
    {
        Root = settings.GetString("root", "."),
        Address = settings.GetString("address", "127.0.0.1"),
        Port = settings.GetInt("port", UpdateServer.DefaultPort),
        BytesPerSecond = UpdateServer.ParseBytesPerSecond(settings.GetString("throttle", "0")),
        LogRequests = settings.GetBool("log", false),
    };
    await using var server = await UpdateServer.StartAsync(options);
    Console.WriteLine($"Serving {server.Root} at {server.BaseUrl}{UpdateServer.PathPrefix} (Ctrl+C or SIGTERM stops).");
    var stop = new TaskCompletionSource();
    void Stop(PosixSignalContext context)
    {
        context.Cancel = true;
        stop.TrySetResult();
    }
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    await stop.Task;
    return 0;
}
catch (Exception e) when (e is ArgumentException or FormatException or IOException)
{
    Console.Error.WriteLine(e.Message);
    return 1;
}
