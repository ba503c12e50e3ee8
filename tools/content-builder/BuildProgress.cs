namespace ContentBuilder;

/// <summary>One step of a build: step number (from 1), number of steps, and what it does.</summary>
public sealed record BuildProgress(int Step, int Total, string Message);
