using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>What the GL driver says about the graphics device, once the window's context is current.</summary>
internal static partial class GraphicsInfo
{
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;

    public static (string Vendor, string Device) Read()
    {
        try
        {
            return (Text(Vendor), Text(Renderer));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("", "");
        }
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8(GetString(name)) ?? "";

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);
}
