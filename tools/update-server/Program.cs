/*
 * Parses the switches into options, runs one content server until SIGTERM or SIGINT completes a
 * shared task, then disposes it. The exit code tells a caller what happened: 0 for help or a
 * requested stop, 2 for unusable arguments, 1 for an I/O or socket failure.
 */
using System.Runtime.InteropServices;
using Settings;
using UpdateServer;

UpdateServerOptions options;
try
{
    var settings = CommandLine.Parse(args);
    // Answered before the checks below, so help works without the required --root.
    if (settings.GetBool("help", false))
    {
        Console.WriteLine("update-server: serves built content at http://ADDRESS:PORT/download/orbweald/ (https with --certificate).\n" + UpdateServerOptions.Switches.Usage());
        return 0;
    }
    UpdateServerOptions.Switches.CheckKnown(settings, "update-server");
    options = UpdateServerOptions.FromSettings(settings);
}
catch (Exception e) when (e is ArgumentException or FormatException or FileNotFoundException)
{
    Console.Error.WriteLine($"update-server: {e.Message}");
    return 2;
}
try
{
    // The signals are taken before "Serving" is printed, so whoever waits for that line may stop it at once.
    var stop = new TaskCompletionSource();
    void Stop(PosixSignalContext context)
    {
        // Cancelling the default action keeps the process alive long enough to leave the await
        // below and dispose the server.
        context.Cancel = true;
        // A repeated signal finds the task already completed; SetResult would throw then.
        stop.TrySetResult();
    }
    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
    // Declared last, so disposed first: both signal handlers stay registered while the server
    // shuts down.
    await using var server = await ContentServer.StartAsync(options);
    Console.WriteLine($"Serving {server.Root} at {server.BaseUrl}{ContentServer.PathPrefix} (Ctrl+C or SIGTERM stops).");
    await stop.Task;
    return 0;
}
catch (ArgumentException e)
{
    // An address or certificate that cannot be used.
    Console.Error.WriteLine($"update-server: {e.Message}");
    return 2;
}
catch (Exception e) when (e is IOException or System.Net.Sockets.SocketException)
{
    Console.Error.WriteLine($"update-server: {e.Message}");
    return 1;
}
