namespace Engine.Device;

/// <summary>A callback handed to Java as a java.lang.Runnable; Java runs it on a thread of its choosing.</summary>
public sealed class JavaRunnable(Action run)
{
    private readonly Action _run = run ?? throw new ArgumentNullException(nameof(run));

    internal void Run() => _run();
}
