using Engine.Bundles;
using Engine.Core;
using Engine.Desktop;
using Engine.Device;
using Engine.Ui;
using Settings;
using EngineLog = Engine.Core.Log;

namespace Shell;

/// <summary>The shell's entry point: settings, content and servers, then the frame loop until quit.</summary>
public static class Program
{
    public static int Main(string[] args) => Run(args, null);

    /// <summary>
    /// The shell's whole run, for a program that carries the shell and adds servers of its own
    /// (the showcase runner); returns the exit code.
    /// </summary>
    public static int Run(string[] args, IEmbeddedServers? embedded)
    {
        using var signals = new StopSignals();
        Dictionary<string, string> settings;
        ShellOptions options;
        try
        {
            settings = ShellSettings.Parse(args);
            var table = embedded is null ? ShellSwitches.Table : new SwitchTable([.. ShellSwitches.Table.Switches, .. embedded.Switches]);
            if (settings.GetBool("help", false))
            {
                Console.WriteLine($"Shell [switches]: brings the game's content up to date and starts it.\n{table.Usage()}");
                return 0;
            }
            table.CheckKnown(settings, "the shell");
            options = ShellOptions.From(settings, embedded is not null);
        }
        catch (Exception e) when (e is ArgumentException or FormatException or FileNotFoundException)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        try
        {
            return Run(settings, options, embedded, signals);
        }
        catch (Exception e) when (e is LocalStateException or FormatException)
        {
            // Local state or a setting the shell cannot use: the sentence says which and what to do.
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
    }

    // The frame loop runs on this thread, so the servers' start and stop are waited for here.
    private static int Run(Dictionary<string, string> settings, ShellOptions options, IEmbeddedServers? embedded, StopSignals signals)
    {
        StartWarmUp.Begin();
        var device = DeviceSettings.From(settings);
        // Local state the shell cannot keep ends it before anything starts.
        var dataFolder = ShellSettings.DataFolder(settings);
        DataFolder.Create(dataFolder);
        DataFolder.Create(Path.Combine(dataFolder, BundleCache.FolderName), "bundle cache");
        PreferenceStore.Check(dataFolder);
#pragma warning disable RS0030 // the program's start, before any frame: the boot needs the servers listening
        var servers = options.EmbeddedServers ? embedded!.StartAsync(settings, ShellSettings.HostOptions(settings)).GetAwaiter().GetResult() : null;
#pragma warning restore RS0030
        try
        {
            // The window opens on a thread of its own while the boot scenes are read and the host is built.
            using var window = options.Headless ? null : WindowOpening.Begin(ShellSettings.WindowOptions(settings));
            var hostOptions = ShellSettings.HostOptions(settings) with
            {
                Clock = new SystemClock(),
                BuildList = BootScenes.Load(),
            };
            using Host host = window is null ? new HeadlessHost(hostOptions) : new DesktopHost(hostOptions, window);
            // The window runs the presentation pass itself; a headless host is given it, to behave the same.
            if (host is HeadlessHost)
                host.AddSystem(new PresentationSystem(host));
            DesktopDevice.Install(host, device);
            BootSummary.LogAfterHandover(host);
            if (embedded is not null)
                HotUpdate.HandedOver += embedded.GameStarted;
            var watch = new HandoverWatch(host, options.QuitAfterHandover ? ShellOptions.HandoverLimit : null);
            host.AddSystem(watch);
            signals.Watch(host);
            host.Start();
            if (host is DesktopHost desktop)
                RunWindow(desktop, options, watch);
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
            if (embedded is not null)
                HotUpdate.HandedOver -= embedded.GameStarted;
#pragma warning disable RS0030 // the program's end, after the last frame
            servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
#pragma warning restore RS0030
        }
    }

    // With --screenshot the window runs for --after seconds (from the start, or from the first
    // line with the --after-line text), saves what it shows and closes. A boot that fails first
    // is shown as it failed: nobody is there to retry, and the line may never come.
    private static void RunWindow(DesktopHost host, ShellOptions options, HandoverWatch watch)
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
            return now - from >= options.ScreenshotAfter.TotalSeconds || watch.Failure is not null;
        });
        if (!host.IsQuitRequested)
            host.SaveScreenshot(path);
    }
}
