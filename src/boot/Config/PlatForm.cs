/// <summary>The platforms the game tells apart.</summary>
public enum PlatForm
{
    Android = 0,
    IOS = 1,
    PC = 2,
}
