/*
 * Checks the services that game code reaches through static classes: random numbers, the log,
 * main-thread posting, built-in resources and application facts. Each test creates a TestHost
 * first, and the static calls then act on that host. Resource tests write real files into the
 * host's resources folder and read them back through the host.
 */
using Engine.Testing;

namespace Engine.Core.Tests;

public class ServicesTests
{
    [Fact]
    public void The_shared_random_generator_keeps_to_its_ranges_and_repeats_under_a_seed()
    {
        using var t = new TestHost();
        SharedRandom.Seed(42);
        var first = Enumerable.Range(0, 50).Select(_ => SharedRandom.Range(0, 10)).ToArray();
        SharedRandom.Seed(42);
        Assert.Equal(first, Enumerable.Range(0, 50).Select(_ => SharedRandom.Range(0, 10)).ToArray());

        // The lower bound is included and the upper one is not, so six values are possible. With
        // 10,000 draws it is practically certain that each turns up.
        var ints = Enumerable.Range(0, 10_000).Select(_ => SharedRandom.Range(-3, 3)).ToHashSet();
        Assert.Equal([-3, -2, -1, 0, 1, 2], ints.Order());
        // An empty range gives back its bound instead of throwing.
        Assert.Equal(5, SharedRandom.Range(5, 5));
        // A range one wide has a single answer, checked here right beside the smallest int.
        Assert.Equal(int.MinValue + 1, Enumerable.Range(0, 100).Select(_ => SharedRandom.Range(int.MinValue + 1, int.MinValue + 2)).Distinct().Single());
        var floats = Enumerable.Range(0, 10_000).Select(_ => SharedRandom.Range(1f, 2f)).ToArray();
        Assert.All(floats, f => Assert.InRange(f, 1f, 2f));
    }

    [Fact]
    public void The_log_writes_levels_to_the_host_sink()
    {
        using var t = new TestHost();
        Log.Info("one");
        Log.Warning("two");
        // A null message is accepted and written as the text "Null", so logging an unset value
        // does not fail.
        Log.Error(null);
        Assert.Equal([new LogEntry(LogLevel.Info, "one"), new LogEntry(LogLevel.Warning, "two"), new LogEntry(LogLevel.Error, "Null")], t.Log.Entries);
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_on_the_main_thread_in_the_next_frame()
    {
        using var t = new TestHost();
        t.Host.Start();
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<int>();
        var worker = new Thread(() =>
        {
            for (int i = 0; i < 3; i++)
                MainThread.Post(() => ran.Add(Environment.CurrentManagedThreadId));
        });
        worker.Start();
        // After Join the three actions are surely queued, so the empty list shows that posting
        // does not run them. Only the main thread adds to the list, so it needs no lock.
        worker.Join();
        Assert.Empty(ran);
        t.Step();
        Assert.Equal([mainThread, mainThread, mainThread], ran);
        Assert.True(MainThread.IsCurrent);
    }

    [Fact]
    public void Built_in_resources_load_by_path_with_or_without_extension_and_by_folder()
    {
        using var t = new TestHost();
        var folder = t.Host.Options.ResourcesFolder!;
        Directory.CreateDirectory(Path.Combine(folder, "AOT"));
        File.WriteAllBytes(Path.Combine(folder, "AOT", "Update.dll.bytes"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(folder, "AOT", "System.dll.bytes"), "s");
        t.Host.Resources.Add("AOT/Extra.dll", [9]);

        // Only the last ending may be left out: ".dll" is part of the name here and ".bytes" is
        // the extension.
        Assert.Equal([1, 2, 3], t.Host.Resources.Load("AOT/Update.dll")!.Bytes);
        Assert.Equal([1, 2, 3], t.Host.Resources.Load("AOT/Update.dll.bytes")!.Bytes);
        Assert.Equal([9], t.Host.Resources.Load("AOT/Extra.dll")!.Bytes);
        Assert.Null(t.Host.Resources.Load("AOT/None.dll"));
        // Files on disk and entries added in memory come back as one list sorted by name.
        Assert.Equal(["Extra.dll", "System.dll", "Update.dll"], t.Host.Resources.LoadAll("AOT").Select(a => a.Name));
        // A path that climbs out of the resources folder is refused with an exception, not
        // answered with null like a missing entry.
        Assert.Throws<ArgumentException>(() => t.Host.Resources.Load("../secret"));
    }

    [Fact]
    public void Built_in_images_under_a_folder_load_as_whole_sprites_in_path_order()
    {
        using var t = new TestHost();
        var folder = Path.Combine(t.Host.Options.ResourcesFolder!, "fx", "spark");
        Directory.CreateDirectory(folder);
        // Written out of order, so that the order of creation cannot pass for path order.
        File.WriteAllBytes(Path.Combine(folder, "s1.png"), TestImages.Png(3, 5));
        File.WriteAllBytes(Path.Combine(folder, "s0.png"), TestImages.Png(2, 2));
        // Begins like a PNG but holds no image. It must be logged and skipped without losing the
        // good images beside it.
        File.WriteAllBytes(Path.Combine(folder, "s2.png"), [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3]);
        File.WriteAllText(Path.Combine(folder, "notes.txt"), "not an image");

        // The images lie one level deeper, in fx/spark, so subfolders have to be searched as well.
        var sprites = t.Host.Resources.LoadAllSprites("fx");

        Assert.Equal(["s0", "s1"], sprites.Select(s => s.Name));
        Assert.Equal(new Rect(0, 0, 3, 5), sprites[1].Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprites[1].Pivot);
        Assert.Contains(t.Log.Messages(LogLevel.Error), m => m.Contains("s2") && m.Contains("cannot be loaded"));
        Assert.Empty(t.Host.Resources.LoadAllSprites("none"));
    }

    [Fact]
    public void App_reports_the_host_options_and_device()
    {
        using var t = new TestHost(o => o with { Version = "2.3.4", Platform = AppPlatform.Android });
        Assert.Equal("2.3.4", App.Version);
        Assert.Equal(AppPlatform.Android, App.Platform);
        Assert.Equal(t.Host.Options.DataFolder, App.DataPath);
        // This figure has to hold on whatever machine runs the test, so the host's device is not
        // read from the hardware. ReadFromMachine is the real reading, of which only a positive
        // size can be expected.
        Assert.Equal(8192, App.Device.SystemMemoryMB);
        Assert.True(DeviceInfo.ReadFromMachine().SystemMemoryMB > 0);
    }
}
