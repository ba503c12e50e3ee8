namespace Engine.Device;

/// <summary>The kinds of advert the SDK's ready-made flows show besides the rewarded video.</summary>
public enum AdKind
{
    Splash,
    FullScreenVideo,
    ExpressFullScreenVideo,
    NativeBanner,
    ExpressBanner,
    Feed,
    ExpressFeed,
    DrawFeed,
    ExpressRewardedVideo,
}
