namespace Engine.Core;

/// <summary>
/// Local state the program cannot work with and cannot repair by itself (a data folder that cannot
/// be made, a store it may not read). Its message says which file or folder and what to do; a
/// program shows it and exits, with no stack trace.
/// </summary>
public sealed class LocalStateException(string message, Exception? inner = null) : Exception(message, inner)
{
}
