/// <summary>One entry of a <see cref="WeightUtil{T}"/>: a value and its weight.</summary>
public sealed class Val<T>
{
    public T val = default!;
    public int weight;
}
