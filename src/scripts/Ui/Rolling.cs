using Engine.Core;

/// <summary>Turns the node about its own axes at <see cref="perAngle"/> × 100 degrees a second.</summary>
public sealed class Rolling : Behaviour
{
    /// <summary>Degrees per second divided by 100.</summary>
    public float perAngle;

    public bool x;
    public bool y;
    public bool z;

    protected override void OnLateUpdate()
    {
        float step = perAngle * 100f * SceneObject.Host.Time.DeltaTime;
        Node.LocalRotation *= Rotation.FromEuler(x ? step : 0f, y ? step : 0f, z ? step : 0f);
    }
}
