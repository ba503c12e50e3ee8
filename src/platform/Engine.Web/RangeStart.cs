using System.Net;

namespace Engine.Web;

/// <summary>
/// Where a download may pick up: the bytes already held. A request with bytes held asks for the
/// rest with a Range header; once the answer's headers are in, <see cref="Decide"/> says whether
/// the server sent the rest (206 from that very byte) or something else (the whole file), before
/// any of the body is handed on.
/// </summary>
public sealed class RangeStart(long from, Action<bool> decided)
{
    public long From { get; } = from;

    public void Decide(HttpResponseMessage? response) => decided(response is not null && Continues(response, From));

    private static bool Continues(HttpResponseMessage response, long from) =>
        from > 0
        && response.StatusCode == HttpStatusCode.PartialContent
        && response.Content.Headers.ContentRange is { Unit: "bytes", From: { } start }
        && start == from;
}
