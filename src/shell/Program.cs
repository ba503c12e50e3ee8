using Engine.Core;

namespace Shell;

/// <summary>The shell's entry point.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ShellSettings settings;
        try
        {
            settings = ShellSettings.Parse(args);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or FileNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        ShellSettings.Current = settings;
        using var host = new HeadlessHost(HostOptions.FromSettings(settings) with
        {
            Clock = new SystemClock(),
            BuildList = [DemoScene.Definition],
        });
        host.Start();
        host.RunRealTime(60);
        return 0;
    }
}
