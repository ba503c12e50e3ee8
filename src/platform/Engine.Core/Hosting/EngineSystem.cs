namespace Engine.Core;

/// <summary>
/// A piece of the engine that takes part in every frame (input, UI events, rendering), added to a
/// host with <see cref="Host.AddSystem"/>. Each call has a default that does nothing.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>At the start of the frame, after the clock: read input.</summary>
    public virtual void ReadInput() { }

    /// <summary>After input and posted work, before the first-frame and per-frame calls: deliver events.</summary>
    public virtual void BeforeUpdate() { }

    /// <summary>After the destroys and scene change of the frame: draw.</summary>
    public virtual void Render() { }

    /// <summary>
    /// True while the system changes things each frame by itself (a running animation), so a host
    /// that waits while nothing moves runs the next frame at once.
    /// </summary>
    public virtual bool WantsNextFrame => false;
}
