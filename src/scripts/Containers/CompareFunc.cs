/// <summary>Orders two elements: a positive result puts <paramref name="left"/> after <paramref name="right"/>.</summary>
public delegate int CompareFunc<T>(T left, T right);
