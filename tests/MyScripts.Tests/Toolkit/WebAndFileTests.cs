/*
 * Runs the UtilsExtend web routines against servers on the local machine and its file helpers
 * against the content folder of a TestHost. PostRequest and DownlodFile are routines: host.Run
 * starts them, and SettleUntil or Step drives them until they end. Downloads land in
 * fileDataCache, which outlives a single test, so keys carry a fresh Guid to avoid meeting earlier
 * entries. Errors inside a routine do not reach the caller; they are read from the host's log.
 */
using System.Collections;
using System.Text;
using Engine.Bundles;
using Engine.Core;
using Engine.Testing;

namespace MyScripts.Tests.Toolkit;

/// <summary>Form posts, downloads into the file cache, and files in the content folder. One class, because the file cache is shared.</summary>
public sealed class WebAndFileTests
{
    [Fact]
    public async Task A_post_calls_exactly_one_callback_after_the_answer_and_a_silent_server_times_out_on_the_engine_clock()
    {
        using var host = new TestHost();
        await using var server = await FormServer.StartAsync();
        using var silent = new SilentServer();

        var ok = Post(host, server.Url("/form"));
        var missing = Post(host, server.Url("/missing"));
        // Both posts are in flight together, and frames have to keep running for their routines to
        // see the answers.
        Assert.True(host.SettleUntil(() => ok.Done && missing.Done), "the request did not finish");
        Assert.Equal("a=1\nb=二", Assert.Single(ok.Returned));
        Assert.Empty(ok.Errors);
        Assert.Empty(missing.Returned);
        // An HTTP error status goes to the error callback only; its body is not handed to the
        // success callback.
        Assert.Contains("404", Assert.Single(missing.Errors));

        var late = Post(host, silent.Url);
        // The wait is counted in stepped frames: the post is still pending after 590 and has timed
        // out by 610.
        host.Step(590);
        Assert.False(late.Done);
        host.Step(20);
        Assert.Equal("Request timeout", Assert.Single(late.Errors));
        Assert.Empty(late.Returned);
    }

    [Fact]
    public async Task A_post_does_nothing_until_started_and_runs_without_any_callback()
    {
        using var host = new TestHost();
        await using var server = await FormServer.StartAsync();
        bool filled = false;
        // Creating the routine runs none of its body, as the untouched flag shows.
        var routine = UtilsExtend.PostRequest(server.Url("/form"), form => filled = true, null, null);
        Assert.False(filled);

        // Run carries the routine to its first wait at once, so the form is filled before any
        // frame is stepped.
        var running = host.Run(routine);
        Assert.True(filled);
        Assert.True(host.SettleUntil(() => !running.IsRunning), "the request did not finish");
        Assert.Empty(host.Log.Messages(LogLevel.Error));

        // A null form callback fails in that first stretch. The exception ends the routine and is
        // logged, and Run itself returns normally.
        var noForm = host.Run(UtilsExtend.PostRequest(server.Url("/form"), null!, _ => { }, _ => { }));
        Assert.False(noForm.IsRunning);
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains(nameof(NullReferenceException)));
    }

    [Fact]
    public async Task A_download_stores_whatever_body_arrived_and_a_second_one_under_the_same_name_keeps_the_first_bytes()
    {
        using var host = new TestHost();
        await using var server = await FormServer.StartAsync();
        string key = $"dl-{Guid.NewGuid():N}", failed = $"404-{Guid.NewGuid():N}";

        // The order matters: the first download claims the key. The second then fails with a
        // logged ArgumentException because the key is taken, and the stored bytes stay as they
        // were.
        Download(host, key, server.Url("/file"));
        Download(host, key, server.Url("/missing"));
        Download(host, failed, server.Url("/missing"));

        Assert.Equal(FormServer.FileBytes, UtilsExtend.GetFileData(key));
        Assert.Contains(host.Log.Messages(LogLevel.Error), m => m.Contains(key) && m.Contains(nameof(ArgumentException)));
        // The body of a 404 answer is stored like a file, so a cached entry does not prove that
        // the download succeeded.
        Assert.Equal("not here", UtilsExtend.GetFileData<string>(failed));
    }

    [Fact]
    public void Cached_files_read_back_as_bytes_text_or_json_and_a_missing_name_gives_absent()
    {
        string name = $"json-{Guid.NewGuid():N}";
        // Fills the cache directly, so reading is tested without a download. The type argument
        // picks the form: string gives the decoded text, another type is parsed from JSON, and no
        // type argument gives the raw bytes.
        UtilsExtend.fileDataCache[name] = Encoding.UTF8.GetBytes("{\"Name\":\"剑\",\"Level\":3}");

        Assert.Equal("{\"Name\":\"剑\",\"Level\":3}", UtilsExtend.GetFileData<string>(name));
        Assert.Equal(("剑", 3), (UtilsExtend.GetFileData<Item>(name)!.Name, UtilsExtend.GetFileData<Item>(name)!.Level));
        Assert.Null(UtilsExtend.GetFileData<string>("never stored"));
        Assert.Null(UtilsExtend.GetFileData<Item>("never stored"));
        Assert.Null(UtilsExtend.GetFileData("never stored"));
    }

    [Fact]
    public void Content_folder_files_are_read_written_and_listed_through_the_stream_path()
    {
        using var host = new TestHost();
        var content = Directory.CreateDirectory(App.ContentPath).FullName;
        // The file starts with a UTF-8 byte order mark, which the decoder has to skip before it
        // parses.
        File.WriteAllBytes(Path.Combine(content, "item.json"), [.. Encoding.UTF8.Preamble, .. "{\"Name\":\"盾\",\"Level\":7}"u8]);
        Directory.CreateDirectory(Path.Combine(content, "cfg", "deeper"));
        // The set covers a wrong extension, a hidden file and a file in a subfolder, to show what
        // a pattern matches and that the search stays in the top folder.
        foreach (var file in new[] { "a.txt", "b.txt", "c.json", ".hidden.txt", "deeper/d.txt" })
            File.WriteAllText(Path.Combine(content, "cfg", file), "x");

        // The same string instance must come back, so the path is built once and kept.
        Assert.Same(UtilsExtend.StreamPath, UtilsExtend.StreamPath);
        Assert.StartsWith("jar:file://", UtilsExtend.StreamPath);
        Assert.EndsWith("!/assets/", UtilsExtend.StreamPath);
        var item = UtilsExtend.FileDecoder<Item>("item.json")!;
        Assert.Equal(("盾", 7), (item.Name, item.Level));

        // The old content is longer than the new JSON, so any bytes not cut off by the write would
        // show up in the comparison below.
        File.WriteAllText(Path.Combine(content, "save.json"), new string('z', 500));
        UtilsExtend.WriterDecoder("save.json", new Item { Name = "弓", Level = 1 });
        Assert.Equal("{\"Name\":\"弓\",\"Level\":1}"u8.ToArray(), File.ReadAllBytes(Path.Combine(content, "save.json")));
        Assert.Contains("save.json写入成功!!", host.Log.Messages(LogLevel.Info));

        string Cfg(string name) => Path.Combine(content, "cfg", name);
        // Sorted first because a directory listing has no guaranteed order.
        Assert.Equal([Cfg(".hidden.txt"), Cfg("a.txt"), Cfg("b.txt")], UtilsExtend.LoadAllFiles("cfg", "*.txt").Order());
        Assert.Equal([Cfg("a.txt")], UtilsExtend.LoadAllFiles("cfg", "?.t?t").Where(p => p.EndsWith("a.txt")));
        // A null pattern means no filter: a.txt, b.txt, c.json and .hidden.txt make 4, without
        // deeper/d.txt.
        Assert.Equal(4, UtilsExtend.LoadAllFiles("cfg", null).Length);
        Assert.Throws<DirectoryNotFoundException>(() => UtilsExtend.LoadAllFiles("nothing", null));
        Assert.Throws<FileNotFoundException>(() => UtilsExtend.FileDecoder<Item>("nothing.json"));
    }

    [Fact]
    public void Parent_folders_and_absolute_paths_reach_the_files_the_game_names()
    {
        using var host = new TestHost();
        Directory.CreateDirectory(App.ContentPath);
        // The host folder is the parent of the content folder, so "../outside.json" must resolve
        // to this file.
        var above = Path.Combine(host.Folder, "outside.json");
        File.WriteAllText(above, "{\"Name\":\"外\",\"Level\":2}");
        var elsewhere = Directory.CreateDirectory(Path.Combine(host.Folder, "elsewhere")).FullName;

        Assert.Equal(("外", 2), UtilsExtend.FileDecoder<Item>("../outside.json") is { } read ? (read.Name, read.Level) : default);
        UtilsExtend.WriterDecoder("../outside.json", new Item { Name = "上", Level = 3 });
        // An absolute path replaces the content folder instead of being appended to it.
        UtilsExtend.WriterDecoder(Path.Combine(elsewhere, "save.json"), new Item { Name = "远", Level = 4 });

        Assert.Equal("{\"Name\":\"上\",\"Level\":3}", File.ReadAllText(above));
        Assert.Equal("{\"Name\":\"远\",\"Level\":4}", File.ReadAllText(Path.Combine(elsewhere, "save.json")));
        // The returned path has its ".." resolved, otherwise it would not equal the plain path.
        Assert.Equal([above], UtilsExtend.LoadAllFiles("..", "*.json"));
        Assert.Equal([Path.Combine(elsewhere, "save.json")], UtilsExtend.LoadAllFiles(elsewhere, null));
    }

    /// <summary>
    /// Both slash directions separate on any platform. A trailing separator leaves nothing after
    /// it, so "a/b/" gives an empty name and not "b".
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "c.txt")]
    [InlineData("c.txt", "c.txt")]
    [InlineData("a/b/", "")]
    [InlineData(@"a\b\c.txt", "c.txt")]
    [InlineData(@"a/b\c", "c")]
    [InlineData("", "")]
    public void FileOrFolderName_is_the_part_after_the_last_separator(string path, string name) =>
        Assert.Equal(name, UtilsExtend.FileOrFolderName(path));

    /// <summary>
    /// Uses public fields, so the JSON code has to read and write fields too, in the declared order
    /// that the exact comparisons expect.
    /// </summary>
    private sealed class Item
    {
        public string Name = "";
        public int Level;
    }

    /// <summary>
    /// Collects calls in lists instead of flags, so a callback that fires twice, or both firing,
    /// fails the Assert.Single and Assert.Empty checks.
    /// </summary>
    private sealed class Outcome
    {
        public List<string> Returned { get; } = [];
        public List<string> Errors { get; } = [];
        public bool Done => Returned.Count + Errors.Count > 0;
    }

    /// <summary>
    /// Returns as soon as the routine has started; the caller has to step the host until Done. The
    /// two fields cover a number and non-ASCII text, which the server sends back as "a=1\nb=二".
    /// </summary>
    private static Outcome Post(TestHost host, string url)
    {
        var outcome = new Outcome();
        host.Run(UtilsExtend.PostRequest(url, form =>
        {
            form.AddField("a", 1);
            form.AddField("b", "二");
        }, outcome.Returned.Add, outcome.Errors.Add));
        return outcome;
    }

    /// <summary>
    /// Waits for the routine to stop, which also happens when it fails, so callers must check the
    /// cache or the log for the outcome.
    /// </summary>
    private static void Download(TestHost host, string key, string url)
    {
        var running = host.Run(UtilsExtend.DownlodFile(key, url));
        Assert.True(host.SettleUntil(() => !running.IsRunning), "the request did not finish");
    }

    /// <summary>A TCP listener that takes connections and never says a word.</summary>
    private sealed class SilentServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system choose a free port, so Url is only valid once the constructor has
        /// started the listener.
        /// </summary>
        private readonly System.Net.Sockets.TcpListener _listener = new(System.Net.IPAddress.Loopback, 0);

        /// <summary>
        /// The system completes connections up to the backlog without an accept call, so a client
        /// connects and then waits for an answer that does not come.
        /// </summary>
        public SilentServer() => _listener.Start(16);

        public string Url => $"http://127.0.0.1:{((System.Net.IPEndPoint)_listener.LocalEndpoint).Port}/form";

        public void Dispose() => _listener.Stop();
    }
}
