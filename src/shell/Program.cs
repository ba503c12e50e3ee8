using Engine.Core;
using EngineLog = Engine.Core.Log;

namespace Shell;

/// <summary>The shell's entry point: settings, content and servers, then the frame loop until quit.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        ShellSettings settings;
        ShellOptions options;
        try
        {
            settings = ShellSettings.Parse(args);
            options = ShellOptions.From(settings);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or FileNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        ShellSettings.Current = settings;
        try
        {
            return Run(settings, options);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Tools.ContentBuildException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    // The frame loop runs on this thread, so the servers' start and stop are waited for here.
    private static int Run(ShellSettings settings, ShellOptions options)
    {
        var hostOptions = HostOptions.FromSettings(settings) with
        {
            Clock = new SystemClock(),
            BuildList = BootScenes.Load(),
        };
        EmbeddedServers? servers = null;
        if (options.EmbeddedServers)
        {
            var content = ShowcaseContent.Build(hostOptions.DataFolder, hostOptions.Version);
            if (!settings.Has("manifest-public-key"))
                settings.Set("manifest-public-key", content.PublicKey);
            if (!settings.Has("content"))
                hostOptions = hostOptions with { ContentFolder = content.ShippedFolder };
            servers = EmbeddedServers.StartAsync(settings, content).GetAwaiter().GetResult();
        }
        try
        {
            using var host = new HeadlessHost(hostOptions);
            var watch = options.QuitAfterHandover ? new HandoverWatch(host, ShellOptions.HandoverLimit) : null;
            if (watch is not null)
                host.AddSystem(watch);
            host.Start();
            host.RunRealTime(60);
            if (watch?.Failure is { } failure)
                Console.Error.WriteLine(failure);
            else if (watch is not null)
                EngineLog.Info("Handed over to the game.");
            return watch?.ExitCode ?? 0;
        }
        finally
        {
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }
}
