/// <summary>The role the player selected, as the account library is told of it.</summary>
public sealed class RoleInfo
{
    public string ServerID { get; set; } = "";

    public string RoleID { get; set; } = "";

    public string SdkUID { get; set; } = "";

    public string ChannelID { get; set; } = "";
}
