using Engine.Core;

/// <summary>The animations of one character, filled in the scene.</summary>
public class AnimationList : Behaviour
{
    public AnimationTimeline? idle;
    public AnimationTimeline? move;
    public AnimationTimeline? die;
    public AnimationTimeline? atk;
    public AnimationTimeline? hit;
}
