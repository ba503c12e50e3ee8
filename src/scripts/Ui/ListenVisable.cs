using Engine.Core;

/// <summary>Reports its object's renderer becoming visible to a camera and invisible to every camera.</summary>
public sealed class ListenVisable : Behaviour
{
    public Action? onVisable;
    public Action? onInvisable;

    protected override void OnBecameVisible() => onVisable?.Invoke();

    protected override void OnBecameInvisible() => onInvisable?.Invoke();
}
