/// <summary>Where the cross-axis coordinate of an <see cref="InfinityScrollView"/> item comes from.</summary>
public enum DetemineLocationType
{
    /// <summary>The item object's own position.</summary>
    BaseOnObjectCreate = 0,

    /// <summary>The view's override coordinates.</summary>
    OverrideLocation = 1,
}
