namespace ContentBuilder;

/// <summary>Bad content source: the message names the file and what to fix.</summary>
public sealed class ContentBuildException(string message, Exception? inner = null) : Exception(message, inner)
{
}
