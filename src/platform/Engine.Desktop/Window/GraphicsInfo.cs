using System.Runtime.InteropServices;

namespace Engine.Desktop;

/// <summary>What the GL driver says about the graphics device, once the window's context is current.</summary>
internal static unsafe partial class GraphicsInfo
{
    private const string Library = "libGL.so.1";
    private const uint Vendor = 0x1F00;
    private const uint Renderer = 0x1F01;
    private const int VideoMemoryMesa = 0x8187;

    /// <summary>Vendor and device names, and the video memory in megabytes (0 when the driver does not tell).</summary>
    public static (string Vendor, string Device, int MemoryMB) Read()
    {
        try
        {
            return (Text(Vendor), Text(Renderer), VideoMemory());
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return ("", "", 0);
        }
    }

    private static string Text(uint name) => Marshal.PtrToStringUTF8(GetString(name)) ?? "";

    // Mesa drivers answer through an extension that is looked up by name.
    private static int VideoMemory()
    {
        var query = (delegate* unmanaged<int, uint*, int>)GetProcAddress("glXQueryCurrentRendererIntegerMESA"u8);
        if (query == null)
            return 0;
        uint megabytes = 0;
        return query(VideoMemoryMesa, &megabytes) != 0 ? (int)Math.Min(megabytes, int.MaxValue) : 0;
    }

    private static nint GetProcAddress(ReadOnlySpan<byte> name)
    {
        Span<byte> terminated = stackalloc byte[name.Length + 1];
        name.CopyTo(terminated);
        terminated[^1] = 0;
        fixed (byte* p = terminated)
            return GetProcAddressArb(p);
    }

    [LibraryImport(Library, EntryPoint = "glGetString")]
    private static partial nint GetString(uint name);

    [LibraryImport(Library, EntryPoint = "glXGetProcAddressARB")]
    private static partial nint GetProcAddressArb(byte* name);
}
