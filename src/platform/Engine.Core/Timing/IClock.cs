namespace Engine.Core;

/// <summary>The real time a host runs on.</summary>
public interface IClock
{
    /// <summary>Real time since the clock started.</summary>
    TimeSpan Elapsed { get; }
}
