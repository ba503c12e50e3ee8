namespace Engine.Device;

/// <summary>The advertising SDK's error codes.</summary>
public static class AdErrors
{
    public const int NoFill = 20001;
    public const int NotStarted = 40000;
    public const int BadSlot = 40006;
    public const int Released = 40010;
}
