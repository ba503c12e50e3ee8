/*
 * Supplies the ids that CSJADHelper hands to the advertising SDK, kept as mutable static strings.
 * The initialisers run once, from top to bottom, and each asks Id for an override from the current
 * host's settings. A setting changed after that is not picked up, while a value assigned to a
 * field is seen by the next load that reads it.
 */
using Engine.Core;
using Settings;

/// <summary>
/// The app's id with the ad platform and every ad slot id. Each is the setting "ads." followed by
/// its name (for instance "ads.RewardAdId"), read when the class is first used, with the default below.
/// </summary>
public static class AdPId
{
    /// <summary>
    /// Must stay above M_SPLASH_BASELINE_APPID, which copies this value as its default while the
    /// initialisers run in textual order. The setting key comes from nameof, so renaming a field
    /// also renames its setting.
    /// </summary>
    public static string APP_ID = Id(nameof(APP_ID), "5398210");
    public static string CSJ_REWARD_V_ID = Id(nameof(CSJ_REWARD_V_ID), "961204417");
    public static string CSJ_REWARD_H_ID = Id(nameof(CSJ_REWARD_H_ID), "961204418");
    public static string CSJ_NATIVE_EXPRESS_ID = Id(nameof(CSJ_NATIVE_EXPRESS_ID), "961204421");
    public static string CSJ_NATIVE_ID = Id(nameof(CSJ_NATIVE_ID), "961204422");
    public static string CSJ_ExpressFullScreen_V_ID = Id(nameof(CSJ_ExpressFullScreen_V_ID), "961204425");
    public static string CSJ_ExpressFullScreen_H_ID = Id(nameof(CSJ_ExpressFullScreen_H_ID), "961204426");
    public static string CSJ_SPLASH_V_ID = Id(nameof(CSJ_SPLASH_V_ID), "887610341");
    public static string CSJ_SPLASH_H_ID = Id(nameof(CSJ_SPLASH_H_ID), "887610342");
    public static string CSJ_BANNER_ID = Id(nameof(CSJ_BANNER_ID), "961204430");
    public static string CSJ_NATIVE_BANNER_ID = Id(nameof(CSJ_NATIVE_BANNER_ID), "961204431");
    public static string CSJ_DRAW_ID = Id(nameof(CSJ_DRAW_ID), "");
    public static string RewardAdId = Id(nameof(RewardAdId), "961204440");
    public static string M_NATIVE_NORMAL_ID = Id(nameof(M_NATIVE_NORMAL_ID), "102733511");
    public static string M_NATIVE_EXPRESS_ID = Id(nameof(M_NATIVE_EXPRESS_ID), "102733512");
    public static string M_SPLASH_EXPRESS_ID = Id(nameof(M_SPLASH_EXPRESS_ID), "102733520");
    /// <summary>
    /// With "ads.APP_ID" set to "123" and no setting of its own, this becomes "123" too. A later
    /// assignment to APP_ID does not reach it.
    /// </summary>
    public static string M_SPLASH_BASELINE_APPID = Id(nameof(M_SPLASH_BASELINE_APPID), APP_ID);
    public static string M_SPLASH_BASELINE_ID = Id(nameof(M_SPLASH_BASELINE_ID), "887610350");
    public static string M_BANNER_ID = Id(nameof(M_BANNER_ID), "102733530");
    public static string M_INTERSTITAL_FULL_SCREEN_ID = Id(nameof(M_INTERSTITAL_FULL_SCREEN_ID), "102733540");
    public static string M_INTERSTITAL_FULL_SCREEN_ID_2 = Id(nameof(M_INTERSTITAL_FULL_SCREEN_ID_2), "102733541");
    public static string M_INTERSTITAL_FULL_SCREEN_ID_3 = Id(nameof(M_INTERSTITAL_FULL_SCREEN_ID_3), "102733542");
    public static string M_DRAW_ID = Id(nameof(M_DRAW_ID), "102733550");

    /// <summary>
    /// The default is used twice: GetString gets it for a missing setting, and the ?? covers having
    /// no host yet, when the whole chain gives null.
    /// </summary>
    private static string Id(string name, string defaultValue) =>
        Host.CurrentOrNull?.Options.Settings.GetString("ads." + name, defaultValue) ?? defaultValue;
}
