using SampleServer;
using Settings;

if (args.Contains("--help"))
{
    Console.WriteLine(GameServerOptions.Usage);
    return 0;
}
GameServerOptions options;
try
{
    options = GameServerOptions.FromSettings(CommandLine.Parse(args));
}
catch (Exception e) when (e is FormatException or ArgumentException)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine(GameServerOptions.Usage);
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
