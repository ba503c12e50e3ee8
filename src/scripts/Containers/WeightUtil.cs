using Engine.Core;

/// <summary>
/// Draws values at random with probabilities proportional to their weights, keeping them
/// (<see cref="GetOne"/>) or removing them (<see cref="Pop"/>). Main thread only.
/// </summary>
public sealed class WeightUtil<T>
{
    private List<Val<T>> valList = [];
    private int totalWeight;
    private bool sorted;

    /// <summary>Adds an entry; the same value may be added more than once. Weights are 0 or more.</summary>
    public void SetVal(T t, int w)
    {
        if (w < 0)
            throw new ArgumentOutOfRangeException(nameof(w), w, "A weight must be 0 or more.");
        if (w > int.MaxValue - totalWeight)
            throw new ArgumentOutOfRangeException(nameof(w), w, $"The weights would add up to more than {int.MaxValue}; use smaller weights.");
        valList.Add(new Val<T> { val = t, weight = w });
        totalWeight += w;
        sorted = false;
    }

    /// <summary>Orders the entries by ascending weight, keeping the order of equal weights.</summary>
    public void Sort()
    {
        valList = [.. valList.OrderBy(entry => entry.weight)];
        sorted = true;
    }

    /// <summary>A weighted draw that keeps the entry; the default value when nothing has weight.</summary>
    public T? GetOne() => Draw(remove: false);

    public bool CanPop() => valList.Count > 0;

    /// <summary>A weighted draw that removes the entry; the default value when nothing has weight.</summary>
    public T? Pop() => Draw(remove: true);

    private T? Draw(bool remove)
    {
        if (totalWeight == 0)
            return default;
        if (!sorted)
            Sort();
        int r = SharedRandom.Range(0, totalWeight);
        int sum = 0;
        for (int i = 0; i < valList.Count; i++)
        {
            var entry = valList[i];
            sum += entry.weight;
            if (r >= sum)
                continue;
            if (remove)
            {
                valList.RemoveAt(i);
                totalWeight -= entry.weight;
            }
            return entry.val;
        }
        return default;
    }
}
