// The baseline of the download-boot timing: a bare HttpClient loop fetching every address of a
// list, a given number at once, timed as a whole process like the shell it is compared with.
// Given a folder, it also stores each file the way the bundle cache lays it out (a folder per
// file, the file written beside its final name and moved into place): what writing alone costs.
// Usage: raw-fetch URL-LIST-FILE AT-ONCE [FOLDER]
if (args.Length is < 2 or > 3 || !int.TryParse(args[1], out int atOnce) || atOnce < 1)
{
    Console.Error.WriteLine("Usage: raw-fetch URL-LIST-FILE AT-ONCE [FOLDER] (a file of one address a line, how many requests run at once, and where to store the files, if at all).");
    return 2;
}
string[] urls;
try
{
    urls = [.. File.ReadAllLines(args[0]).Where(line => line.Length > 0)];
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Cannot read the address list '{args[0]}': {e.Message}");
    return 2;
}
string? folder = args.Length == 3 ? Path.GetFullPath(args[2]) : null;

using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
int next = -1;
long bytes = 0;
async Task FetchAllAsync()
{
    for (int i = Interlocked.Increment(ref next); i < urls.Length; i = Interlocked.Increment(ref next))
    {
        var body = await client.GetByteArrayAsync(urls[i]).ConfigureAwait(false);
        Interlocked.Add(ref bytes, body.Length);
        if (folder is not null)
            Store(Path.Combine(folder, i.ToString(System.Globalization.CultureInfo.InvariantCulture)), body);
    }
}

static void Store(string fileFolder, byte[] body)
{
    Directory.CreateDirectory(fileFolder);
    var partial = Path.Combine(fileFolder, ".file.partial");
    File.WriteAllBytes(partial, body);
    File.Move(partial, Path.Combine(fileFolder, "file"), overwrite: true);
}

try
{
    await Task.WhenAll(Enumerable.Range(0, atOnce).Select(_ => Task.Run(FetchAllAsync))).ConfigureAwait(false);
}
catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
{
    Console.Error.WriteLine($"A fetch failed: {e.Message}");
    return 1;
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException)
{
    Console.Error.WriteLine($"Cannot store a file under '{folder}': {e.Message}");
    return 1;
}
Console.WriteLine($"{urls.Length} files, {bytes} bytes.");
return 0;
