/// <summary>Five integers; equality compares the first four.</summary>
public struct Vector : IEquatable<Vector>
{
    /// <summary>
    /// No initializer sets this, so all five fields are zero.
    /// </summary>
    public static readonly Vector defaultVal;

    public int a;
    public int b;
    public int c;
    public int d;
    /// <summary>
    /// Ignored by equality: (1,2,3,4,5) equals (1,2,3,4,9), so a hash set keeps whichever was added
    /// first.
    /// </summary>
    public int e;

    public Vector(int a, int b, int c, int d, int e)
    {
        this.a = a;
        this.b = b;
        this.c = c;
        this.d = d;
        this.e = e;
    }

    public static bool operator ==(Vector x, Vector y) => x.a == y.a && x.b == y.b && x.c == y.c && x.d == y.d;

    public static bool operator !=(Vector x, Vector y) => !(x == y);

    public readonly bool Equals(Vector other) => this == other;

    public override readonly bool Equals(object? obj) => obj is Vector other && this == other;

    /// <summary>
    /// Must cover only fields that == compares; mixing in e would give equal values different
    /// hashes, and dictionary lookups would miss.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(a, b, c, d);
}
