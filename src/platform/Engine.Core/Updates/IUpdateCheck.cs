namespace Engine.Core;

/// <summary>One question to the update server: is there a newer version, and how much does it need?</summary>
public interface IUpdateCheck
{
    /// <summary>Whether the answer has come.</summary>
    bool IsFinished { get; }

    /// <summary>Why no answer could be had, as a sentence; null when it came (or has not yet).</summary>
    string? Error { get; }

    /// <summary>The server's version when it is newer than the running one and any staged one; 0 otherwise.</summary>
    int NewerVersion { get; }

    /// <summary>The bytes a download of <see cref="NewerVersion"/> would fetch now; 0 when there is none.</summary>
    long BytesToFetch { get; }

    /// <summary>Calls <paramref name="answer"/> on the main thread once the answer has come (on the next frame when it has already).</summary>
    void WhenFinished(Action<IUpdateCheck> answer);
}
