using System.Numerics;
using Engine.Core;

/// <summary>
/// A 2D camera follower: after each frame it stands one unit below its target, at z −1, kept
/// inside world bounds that every follower shares.
/// </summary>
public sealed class LookAt : Behaviour
{
    [Saved] private Node? _target;

    // Half the main camera's view, as the last Flash measured it.
    private static Vector3 cameraSize;
    private static Vector3 _minSize;
    private static Vector3 _maxSize;

    public Node? target
    {
        get => _target;
        set => _target = value;
    }

    /// <summary>The lowest position allowed; setting it stores the world bound raised by half the camera's view (call <see cref="Flash"/> first).</summary>
    public static Vector3 minSize
    {
        get => _minSize;
        set => _minSize = value + cameraSize;
    }

    /// <summary>The highest position allowed; setting it stores the world bound lowered by half the camera's view.</summary>
    public static Vector3 maxSize
    {
        get => _maxSize;
        set => _maxSize = value - cameraSize;
    }

    /// <summary>Measures half the main camera's view (orthographic size times aspect, and the size).</summary>
    public static void Flash()
    {
        var camera = ViewCamera.Main ?? throw new InvalidOperationException("There is no main camera to measure: tag a camera as the main one.");
        cameraSize = new Vector3(camera.OrthographicSize * camera.Aspect, camera.OrthographicSize, 0f);
    }

    /// <summary>The position brought within the bounds; where a minimum exceeds its maximum, the maximum wins.</summary>
    public static Vector3 CameraPositionFix(Vector3 p) => new(
        MathF.Min(MathF.Max(p.X, _minSize.X), _maxSize.X),
        MathF.Min(MathF.Max(p.Y, _minSize.Y), _maxSize.Y),
        p.Z);

    protected override void OnLateUpdate()
    {
        if (_target is not { SceneObject.Exists: true } followed)
            return;
        var at = followed.Position;
        Node.Position = CameraPositionFix(new Vector3(at.X, at.Y - 1f, -1f));
    }
}
