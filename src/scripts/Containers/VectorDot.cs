/// <summary>Five floats; equality compares the first four (a field that is not a number never compares equal).</summary>
public struct VectorDot : IEquatable<VectorDot>
{
    public static readonly VectorDot defaultVal;

    public float a;
    public float b;
    public float c;
    public float d;
    public float e;

    public VectorDot(float a, float b, float c, float d, float e)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
        this.e = e;
    }

    public static bool operator ==(VectorDot x, VectorDot y) => x.a == y.a && x.b == y.b && x.c == y.c && x.d == y.d;

    public static bool operator !=(VectorDot x, VectorDot y) => !(x == y);

    // Unlike ==, Equals holds a value equal to itself even when a field is not a number, so
    // dictionaries and sets can find it.
    public readonly bool Equals(VectorDot other) =>
        a.Equals(other.a) && b.Equals(other.b) && c.Equals(other.c) && d.Equals(other.d);

    public override readonly bool Equals(object? obj) => obj is VectorDot other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(a, b, c, d);
}
