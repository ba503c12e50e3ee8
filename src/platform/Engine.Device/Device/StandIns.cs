namespace Engine.Device;

/// <summary>Every Java class the desktop device provides.</summary>
internal static class StandIns
{
    public static IEnumerable<JavaStandIn> All(DesktopDevice device) =>
    [
        new JavaString.StandIn(),
        new EnginePlayer(device),
        new AndroidToast(device),
        new AccountLibrary(device),
        new ChannelSdk(device),
        new SigningTool(),
    ];
}
