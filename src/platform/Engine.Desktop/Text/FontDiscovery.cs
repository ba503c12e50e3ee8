using System.Diagnostics;
using Engine.Core;

namespace Engine.Desktop;

/// <summary>
/// Finds the fonts of the stack: a Latin font and a Chinese one, each from a setting ("font" and
/// "font.cjk", paths to .ttf, .otf or .ttc files) or else from fontconfig.
/// </summary>
internal static class FontDiscovery
{
    public const string LatinSetting = "font";
    public const string CjkSetting = "font.cjk";
    private const int ChineseSample = 0x4E2D; // 中

    public static FontStack Load(IReadOnlyDictionary<string, string> settings)
    {
        // fontconfig is asked for both at once: each answer takes a process start.
        var latinSet = settings.GetValueOrDefault(LatinSetting) is { Length: > 0 } l ? l : null;
        var cjkSet = settings.GetValueOrDefault(CjkSetting) is { Length: > 0 } c ? c : null;
        using var latinMatch = latinSet is null ? StartMatch("sans-serif:lang=en") : null;
        using var cjkMatch = cjkSet is null ? StartMatch(":lang=zh-cn") : null;

        var faces = new List<FontFace>();
        var latin = Open(latinSet ?? Matched(latinMatch), LatinSetting);
        if (latin is not null)
            faces.Add(latin);

        var cjkPath = cjkSet ?? Matched(cjkMatch);
        var cjk = cjkPath == latin?.Path ? null : Open(cjkPath, CjkSetting);
        if (cjk is not null && cjk.FindGlyph(ChineseSample) != 0)
            faces.Add(cjk);
        else
            cjk?.Dispose();

        var stack = new FontStack(faces);
        if (!stack.Covers(ChineseSample))
        {
            Log.Warning("No font with Chinese characters was found, so Chinese text shows as boxes. Install the package "
                + $"fonts-noto-cjk or fonts-wqy-microhei (sudo apt-get install fonts-wqy-microhei), or set --{CjkSetting} to a .ttf or .ttc file.");
        }
        if (stack.IsEmpty)
            Log.Error($"No font could be loaded, so no text is drawn. Install fontconfig and fonts-dejavu-core, or set --{LatinSetting} to a font file.");
        return stack;
    }

    private static FontFace? Open(string? path, string setting)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var face = FontFace.Load(path, out var problem);
        if (face is null)
            Log.Warning($"The font '{path}' was not used ({setting}): {problem}.");
        return face;
    }

    /// <summary>Asks fontconfig for the file it picks for a pattern; null when fontconfig is missing.</summary>
    private static Process? StartMatch(string pattern)
    {
        try
        {
            return Process.Start(new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }

    /// <summary>The file fontconfig answered with, or null when it found none.</summary>
    private static string? Matched(Process? match)
    {
        if (match is null)
            return null;
        var file = match.StandardOutput.ReadToEnd().Trim();
        match.WaitForExit();
        return match.ExitCode == 0 && File.Exists(file) ? file : null;
    }
}
