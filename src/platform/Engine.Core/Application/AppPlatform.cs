/*
 * Names the platforms App.Platform can report from the host's options.
 */
namespace Engine.Core;

public enum AppPlatform
{
    Linux,
    Windows,
    MacOS,
    Android,
}
