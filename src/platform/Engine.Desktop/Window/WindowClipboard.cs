using Engine.Core;
using Raylib_cs;

namespace Engine.Desktop;

/// <summary>The desktop's clipboard, through the window, which it waits for while it opens.</summary>
internal sealed class WindowClipboard(Action takeWindow) : IClipboardBackend
{
    public unsafe string Text
    {
        get
        {
            takeWindow();
            var text = Raylib.GetClipboardText();
            return text == null ? "" : System.Runtime.InteropServices.Marshal.PtrToStringUTF8((nint)text) ?? "";
        }
        set
        {
            takeWindow();
            Raylib.SetClipboardText(value ?? "");
        }
    }
}
