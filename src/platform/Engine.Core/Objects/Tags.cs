namespace Engine.Core;

/// <summary>Tags with a meaning to the engine.</summary>
public static class Tags
{
    public const string Untagged = "Untagged";
    public const string MainCamera = "MainCamera";
}
