/// <summary>The scroll axis of an <see cref="InfinityScrollView"/>.</summary>
public enum InfinityType
{
    Vertical = 0,
    Horizontal = 1,
}
