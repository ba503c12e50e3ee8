using Engine.Core;

/// <summary>Copies a target's world position every frame; with no target it can follow the main camera.</summary>
public sealed class AlwaySamePosition : Behaviour
{
    public Node? target;

    public bool NoTargetWithCamera;

    protected override void OnCreated()
    {
        if (target is null && NoTargetWithCamera)
            target = ViewCamera.Main?.Node;
    }

    protected override void OnUpdate()
    {
        if (target is { SceneObject.Exists: true })
            Node.Position = target.Position;
    }
}
