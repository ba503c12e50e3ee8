/// <summary>The progress of a loading queue, handed to its progress callback after each item.</summary>
public class LoadingItem
{
    /// <summary>Items finished before the one being reported.</summary>
    public int Index { get; set; }

    /// <summary>Items in the queue when the run started.</summary>
    public int Length { get; set; }

    /// <summary>The weight of the item just finished.</summary>
    public long Rate { get; set; }

    /// <summary>The weight of all items queued when the run started.</summary>
    public long TotalRate { get; set; }
}
