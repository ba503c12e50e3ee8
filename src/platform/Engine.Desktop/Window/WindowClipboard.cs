/*
 * Passes text between the engine and the desktop clipboard through raylib; a missing clipboard
 * text reads as empty, and setting null writes an empty string.
 */
using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The desktop's clipboard, through the window.</summary>
internal sealed class WindowClipboard : IClipboardBackend
{
    public unsafe string Text
    {
        get
        {
            var text = Raylib.GetClipboardText();
            return text == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        set => Raylib.SetClipboardText(value ?? "");
    }
}
