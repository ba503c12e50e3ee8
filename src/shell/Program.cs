using Engine.Core;
using Engine.Desktop;
using Engine.Device;
using Settings;
using EngineLog = Engine.Core.Log;

namespace Shell;

/// <summary>The shell's entry point: settings, content and servers, then the frame loop until quit.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        using var signals = new StopSignals();
        Dictionary<string, string> settings;
        ShellOptions options;
        try
        {
            settings = ShellSettings.Parse(args);
            if (settings.GetBool("help", false))
            {
                Console.WriteLine($"Shell [switches]: brings the game's content up to date and starts it.\n{ShellSwitches.Table.Usage()}");
                return 0;
            }
            ShellSwitches.Table.CheckKnown(settings, "the shell");
            options = ShellOptions.From(settings);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or FileNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try
        {
            return Run(settings, options, signals);
        }
        catch (Exception e) when (e is LocalStateException or FormatException)
        {
            // Local state or a setting the shell cannot use: the sentence says which and what to do.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or Tools.ContentBuildException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    // The frame loop runs on this thread, so the servers' start and stop are waited for here.
    private static int Run(Dictionary<string, string> settings, ShellOptions options, StopSignals signals)
    {
        StartWarmUp.Begin();
        var hostOptions = ShellSettings.HostOptions(settings) with
        {
            Clock = new SystemClock(),
            BuildList = BootScenes.Load(),
        };
        var device = DeviceSettings.From(settings);
        DataFolder.Create(hostOptions.DataFolder);
        EmbeddedServers? servers = null;
        if (options.EmbeddedServers)
        {
            // With --content the embedded update server serves that content; without, the showcase.
            string serverRoot;
            if (settings.Has("content"))
            {
                serverRoot = ShowcaseContent.Mirror(hostOptions.ContentFolder, hostOptions.DataFolder, hostOptions.Version);
            }
            else
            {
                var content = ShowcaseContent.Build(hostOptions.DataFolder, hostOptions.Version);
                settings.TryAdd("manifest-public-key", content.PublicKey);
                hostOptions = hostOptions with { ContentFolder = content.ShippedFolder };
                serverRoot = content.ServerRoot;
            }
            servers = EmbeddedServers.StartAsync(settings, serverRoot).GetAwaiter().GetResult();
        }
        try
        {
            using Host host = options.Headless ? new HeadlessHost(hostOptions) : new DesktopHost(hostOptions, ShellSettings.WindowOptions(settings));
            DesktopDevice.Install(host, device);
            BootSummary.LogAfterHandover(host);
            var watch = new HandoverWatch(host, options.QuitAfterHandover ? ShellOptions.HandoverLimit : null);
            host.AddSystem(watch);
            signals.Watch(host);
            host.Start();
            if (host is DesktopHost desktop)
                RunWindow(desktop, options);
            else
                ((HeadlessHost)host).RunRealTime(ShellSettings.WindowOptions(settings).FramesPerSecond);
            if (signals.Requested)
                return 0;
            if (watch.Failure is { } failure)
                Console.Error.WriteLine(failure);
            else if (options.QuitAfterHandover && watch.HandedOver)
                EngineLog.Info("Handed over to the game.");
            return watch.ExitCode;
        }
        finally
        {
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    // With --screenshot the window runs for --after seconds (from the start, or from the first
    // line with the --after-line text), saves what it shows and closes.
    private static void RunWindow(DesktopHost host, ShellOptions options)
    {
        if (options.Screenshot is not { } path)
        {
            host.Run();
            return;
        }
        double? from = options.ScreenshotAfterLine is null ? 0 : null;
        host.Run(() =>
        {
            double now = host.Time.RealTimeSinceStartup;
            from ??= host.LogRecords.Contains(options.ScreenshotAfterLine!) ? now : null;
            return now - from >= options.ScreenshotAfter.TotalSeconds;
        });
        if (!host.IsQuitRequested)
            host.SaveScreenshot(path);
    }
}
