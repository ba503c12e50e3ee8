using System.Security.Cryptography;

namespace Engine.Device;

/// <summary>
/// The advertising SDK's Java signing utility. On the desktop the app's "signing certificate" is
/// the app's own program file, so the fingerprint changes when the program does: the fast method
/// gives its SHA-1 as 40 hexadecimal digits, the full one as colon-separated pairs.
/// </summary>
internal sealed class SigningTool : JavaStandIn
{
    public const string Class = "com.mediation.ads.SigningTool";

    public override string Name => Class;

    public override JavaInstance Construct(JavaCall call)
    {
        call.Expect(0);
        return new Tool();
    }

    private sealed class Tool : JavaInstance
    {
        public override string ClassName => Class;

        public override object? Call(JavaCall call)
        {
            if (call.Method is not ("sha1Fast" or "sha1"))
                throw call.NoSuchMethod();
            call.Expect(1).Instance<AndroidActivity>(0, "an android.app.Activity");
            var program = Environment.ProcessPath ?? throw new JavaException("java.lang.IllegalStateException: the app's program file is not known.");
            using var file = File.OpenRead(program);
            var digest = Convert.ToHexString(SHA1.HashData(file));
            return call.Method == "sha1Fast" ? digest : string.Join(':', digest.Chunk(2).Select(pair => new string(pair)));
        }
    }
}
