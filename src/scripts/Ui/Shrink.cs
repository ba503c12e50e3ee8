/*
 * Each frame picks a fade direction from the image's current alpha, then writes that alpha back
 * one time-scaled step further on.
 */
using Engine.Core;
using Engine.Ui;

/// <summary>Pulses its image's alpha between 0 and 1, by <see cref="perUpdateAlpha"/> × 50 a second.</summary>
public sealed class Shrink : Behaviour
{
    private UiImage? img;

    public float perUpdateAlpha = 0.01f;

    private bool revert;

    protected override void OnCreated() => img = GetComponent<UiImage>();

    protected override void OnUpdate()
    {
        if (img is null)
            return;
        var c = img.Color;
        // Between the two bounds revert keeps its value, so a fade runs on until it reaches the
        // other end.
        if (c.A >= 1f)
            revert = true;
        else if (c.A <= 0f)
            revert = false;
        float step = perUpdateAlpha * 50f * SceneObject.Host.Time.DeltaTime;
        img.Color = new Color(c.R, c.G, c.B, revert ? c.A - step : c.A + step);
    }
}
