using SampleServer;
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
using var server = new GameServer(options);
using var quit = new ManualResetEventSlim();
Console.CancelKeyPress += (_, e) =>
{
    e.Cancel = true;
    quit.Set();
};
Console.WriteLine("Press Ctrl+C to stop.");
quit.Wait();
return 0;
