/// <summary>The item order along a horizontal <see cref="InfinityScrollView"/>.</summary>
public enum HorizontalType
{
    LeftToRight = 0,
    RigthToLeft = 1,
}
