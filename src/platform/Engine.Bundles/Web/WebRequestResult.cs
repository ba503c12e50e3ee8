namespace Engine.Bundles;

/// <summary>How a web request ended.</summary>
public enum WebRequestResult
{
    InProgress,
    Success,

    /// <summary>No answer: no connection, an unknown host, a missing file, a time-out, a cut-off response.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP error status (400 or more).</summary>
    ProtocolError,

    /// <summary>The answer arrived but is unusable: a bundle that is damaged, has the wrong content hash or a refused name.</summary>
    DataProcessingError,
}
