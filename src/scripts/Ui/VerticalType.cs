/// <summary>The item order along a vertical <see cref="InfinityScrollView"/>.</summary>
public enum VerticalType
{
    TopToBottom = 0,
    BottomToTop = 1,
}
