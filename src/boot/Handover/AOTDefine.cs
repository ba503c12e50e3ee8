/// <summary>The precompiled modules whose supplementary metadata the hand-over registers, in order.</summary>
public static class AOTDefine
{
    public static readonly IReadOnlyList<string> AOTMetaAssemblyNames =
    [
        "Engine.Tweening.dll",
        "MyScripts.dll",
        "System.Core.dll",
        "System.dll",
        "Engine.Bundles.dll",
        "Engine.Core.dll",
        "Engine.Ui.dll",
        "Update.dll",
        "mscorlib.dll",
    ];
}
