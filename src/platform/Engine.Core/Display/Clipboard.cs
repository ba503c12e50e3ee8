namespace Engine.Core;

/// <summary>Where the clipboard's text lives: the desktop's clipboard, or memory on a headless host.</summary>
public interface IClipboardBackend
{
    string Text { get; set; }
}

/// <summary>The running host's clipboard.</summary>
public static class Clipboard
{
    public static string Text
    {
        get => Backend.Text;
        set => Backend.Text = value ?? "";
    }

    /// <summary>Puts a host's clipboard somewhere else (the desktop host uses the window's).</summary>
    public static void Use(Host host, IClipboardBackend backend) => HostState<Slot>.Of(host).Backend = backend;

    private static IClipboardBackend Backend => HostState<Slot>.Current.Backend;

    private sealed class Slot
    {
        public IClipboardBackend Backend { get; set; } = new MemoryClipboard();
    }

    private sealed class MemoryClipboard : IClipboardBackend
    {
        public string Text { get; set; } = "";
    }
}
