using Engine.Core;
using Settings;
using EngineLog = Engine.Core.Log;

/// <summary>
/// The scripts' log: a switchable front end to the engine log. The host's setting "script-log"
/// (true by default) turns it off for a build; it is read at each write, so it follows the host.
/// </summary>
public static class Log
{
    private static bool show = true;

    public static void Debug(object val, params object[] error) => Debugs(Pair(val, error));

    public static void Debugs(params object[] v) => Write(LogLevel.Info, v);

    public static void Warning(object val, params object[] error) => Warnings(Pair(val, error));

    public static void Warnings(params object[] v) => Write(LogLevel.Warning, v);

    public static void Error(object val, params object[] error) => Errors(Pair(val, error));

    public static void Errors(params object[] error) => Write(LogLevel.Error, error);

    // The further objects go on as one line: the text form of their list.
    private static object[] Pair(object val, object[]? error) => error is null || error.Length == 0 ? [val] : [val, error];

    private static void Write(LogLevel level, object[]? lines)
    {
        if (!show || lines is null || !Host.CurrentSettings.GetBool("script-log", true))
            return;
        foreach (var line in lines)
            EngineLog.Write(level, line);
    }
}
