using Engine.Core;

/// <summary>Reports its object being enabled (true) and disabled (false).</summary>
public sealed class SceneObjectActiveListener : Behaviour
{
    private Action<bool>? enableEvent;

    /// <summary>Sets the one callback, replacing an earlier one.</summary>
    public void ListenEnableDisableEvent(Action<bool>? a) => enableEvent = a;

    protected override void OnEnabled() => enableEvent?.Invoke(true);

    protected override void OnDisabled() => enableEvent?.Invoke(false);
}
