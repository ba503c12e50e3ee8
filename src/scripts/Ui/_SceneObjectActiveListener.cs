using Engine.Core;

/// <summary>Listens to an object's enabling and disabling through its one <see cref="SceneObjectActiveListener"/>.</summary>
public static class _SceneObjectActiveListener
{
    public static void ListenActiveEvent(SceneObject obj, Action<bool>? active) =>
        UtilsExtend.TryFindComponent<SceneObjectActiveListener>(obj).ListenEnableDisableEvent(active);

    public static void ListenActiveEvent(Node obj, Action<bool>? active) => ListenActiveEvent(obj.SceneObject, active);
}
