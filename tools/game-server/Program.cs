using System.Runtime.InteropServices;
using GameServer;
using Settings;

GameServerOptions options;
try
{
    var settings = CommandLine.Parse(args);
    if (settings.GetBool("help", false))
    {
        Console.WriteLine(GameServerOptions.Usage);
        return 0;
    }
    GameServerOptions.Switches.CheckKnown(settings, "game-server");
    options = GameServerOptions.FromSettings(settings);
}
catch (Exception e) when (e is FormatException or ArgumentException)
{
    Console.Error.WriteLine($"game-server: {e.Message}");
    return 2;
}
// The signals are taken before the server listens, so whoever waits for its first line may stop it at once.
using var quit = new ManualResetEventSlim();
void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    quit.Set();
}
using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var server = new SampleGameServer(options);
Console.WriteLine("Ctrl+C or SIGTERM stops.");
quit.Wait();
return 0;
