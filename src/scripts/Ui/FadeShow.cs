using Engine.Core;

/// <summary>A looping frame animation at a random rate that jumps to a random screen position after each cycle.</summary>
public sealed class FadeShow : Behaviour
{
    private SrcAnimator? anima;

    public void SetClips(Sprite[]? sprites)
    {
        var animator = anima!;
        animator.SetClips(sprites, UtilsExtend.RandomRange(3, 20), true);
        animator.OnComplete(() =>
        {
            int halfWidth = GameScreen.Width / 2, halfHeight = GameScreen.Height / 2;
            Node.LocalPosition = new(UtilsExtend.RandomRange(-halfWidth, halfWidth), UtilsExtend.RandomRange(-halfHeight, halfHeight), 0f);
            animator.speedTime = 1f / UtilsExtend.RandomRange(3, 20);
        }, false);
    }

    protected override void OnCreated() => anima = SceneObject.AddComponent<SrcAnimator>();
}
