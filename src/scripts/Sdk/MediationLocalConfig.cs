/// <summary>
/// The mediation's local configuration, handed to the advertising SDK unread. Its message is
/// enciphered for the ad platform; the desktop's SDK needs none, so it is empty here.
/// </summary>
public static class MediationLocalConfig
{
    public const string CONFIG_JSON_STR = "{\"cypher\":2,\"message\":\"\"}";
}
