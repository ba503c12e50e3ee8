using Engine.Testing;

namespace Engine.Tweening.Tests;

internal static class Frames
{
    /// <summary>A test host whose frames last a quarter second, which keeps expected values exact.</summary>
    public static TestHost QuarterSeconds()
    {
        var t = new TestHost();
        t.Host.FrameInterval = TimeSpan.FromSeconds(0.25);
        return t;
    }
}
