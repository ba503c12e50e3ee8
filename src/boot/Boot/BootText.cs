using System.Globalization;
using Engine.Core;
using Settings;

/// <summary>
/// What the boot screen says to the player, in Chinese or English: the system's language picks
/// one, the "language" setting ("zh" or "en") overrides it. Technical details stay in the log
/// (and one line of them on the error dialog, in small type); these are the words around them.
/// </summary>
internal sealed record BootText
{
    public static readonly BootText Chinese = new()
    {
        Updating = "正在更新游戏内容，请稍候",
        Retrying = "正在重试…",
        ErrorTitle = "更新失败",
        NetworkProblem = "连不上更新服务器，请检查网络后重试。",
        DiskProblem = "存储空间不足，请清理一些空间后重试。",
        ContentProblem = "游戏内容不完整，暂时无法开始游戏。请稍后重试。",
        Retry = "重试",
        RetryIn = "重试 ({0})",
        Quit = "退出",
        Remaining = "剩余时间 {0}",
        FellBack = "新内容（版本 {0}）无法启动，已使用上一个可用版本 {1}。",
    };

    public static readonly BootText English = new()
    {
        Updating = "Updating the game, please wait",
        Retrying = "Retrying…",
        ErrorTitle = "Update failed",
        NetworkProblem = "The update server cannot be reached. Check the network, then try again.",
        DiskProblem = "There is not enough free space. Free some space, then try again.",
        ContentProblem = "The game's content is incomplete, so the game cannot start yet. Try again later.",
        Retry = "Retry",
        RetryIn = "Retry ({0})",
        Quit = "Quit",
        Remaining = "{0} left",
        FellBack = "The new content (version {0}) could not start, so the last version that did, {1}, is in use.",
    };

    public required string Updating { get; init; }
    public required string Retrying { get; init; }
    public required string ErrorTitle { get; init; }
    public required string NetworkProblem { get; init; }
    public required string DiskProblem { get; init; }
    public required string ContentProblem { get; init; }
    public required string Retry { get; init; }

    /// <summary>The retry button while it counts down; {0} is the seconds left.</summary>
    public required string RetryIn { get; init; }

    public required string Quit { get; init; }

    /// <summary>The remaining-time line; {0} is the time as m:ss.</summary>
    public required string Remaining { get; init; }

    /// <summary>Said after going back to the last content that started; {0} is the version that did not, {1} the one in use.</summary>
    public required string FellBack { get; init; }

    /// <summary>The player's language: the setting when it names one, else the system's.</summary>
    public static BootText For(IReadOnlyDictionary<string, string> settings, CultureInfo system) =>
        settings.GetString(HotUpdate.LanguageSetting, "").Trim().ToLowerInvariant() switch
        {
            "zh" => Chinese,
            "en" => English,
            _ => system.TwoLetterISOLanguageName == "zh" || system.Name.Length == 0 ? Chinese : English,
        };

    public static BootText Current => For(Host.CurrentSettings, CultureInfo.CurrentUICulture);
}
