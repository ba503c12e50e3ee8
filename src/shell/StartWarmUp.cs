using System.Net;
using System.Security.Cryptography;
using Engine.Bundles;

namespace Shell;

/// <summary>
/// While the main thread builds the host and the boot scene, a pool thread runs, once, the code the
/// boot's first steps need: an HTTP exchange over an in-memory connection (nothing goes on the
/// network) and a manifest signature check. The first real request and check then find that code
/// compiled and its libraries loaded, instead of compiling it while the player waits.
/// </summary>
internal static class StartWarmUp
{
    // What they find is of no interest, so a failure of their own is left in their tasks. The two
    // run side by side: the exchange is the longer, and the boot's first request comes soon.
    public static void Begin()
    {
        _ = Task.Run(ExchangeAsync);
        _ = Task.Run(CheckSignature);
    }

    private static async Task ExchangeAsync()
    {
        using var client = new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None,
            ConnectCallback = (_, _) => ValueTask.FromResult<Stream>(new CannedAnswer()),
        });
        using var response = await client.GetAsync("http://warm-up.invalid/", HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
        await using var body = await response.Content.ReadAsStreamAsync().ConfigureAwait(false);
        await body.ReadAsync(new byte[16]).ConfigureAwait(false);
    }

    private static void CheckSignature()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        ManifestSignature.Verify([0], Convert.ToBase64String(new byte[64]), ManifestSignature.ExportPublicKey(key));
    }

    // A connection that takes any request and answers it with one short body.
    private sealed class CannedAnswer : Stream
    {
        private readonly MemoryStream _answer = new("HTTP/1.1 200 OK\r\nContent-Length: 2\r\n\r\nok"u8.ToArray());

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => _answer.Read(buffer, offset, count);
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) { }
    }
}
