// The baseline of the download-boot timing: a bare HttpClient loop fetching every address of a
// list, a given number at once, timed as a whole process like the shell it is compared with.
// Usage: raw-fetch URL-LIST-FILE AT-ONCE
if (args.Length != 2 || !int.TryParse(args[1], out int atOnce) || atOnce < 1)
{
    Console.Error.WriteLine("Usage: raw-fetch URL-LIST-FILE AT-ONCE (a file of one address a line, and how many requests run at once).");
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

using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
int next = -1;
long bytes = 0;
async Task FetchAllAsync()
{
    for (int i = Interlocked.Increment(ref next); i < urls.Length; i = Interlocked.Increment(ref next))
        Interlocked.Add(ref bytes, (await client.GetByteArrayAsync(urls[i]).ConfigureAwait(false)).Length);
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
Console.WriteLine($"{urls.Length} files, {bytes} bytes.");
return 0;
