namespace Engine.Tweening;

/// <summary>A motion of one value, from a getter's value (read on the first step) or a given start, written through a setter.</summary>
internal sealed class ValueMotion<T, TInterpolation> : Motion
    where T : struct
    where TInterpolation : struct, IInterpolation<T>
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly T _end;
    private T _start;

    public ValueMotion(Func<T>? getter, T start, T end, Action<T> setter, float duration) : base(duration)
    {
        _getter = getter;
        _start = start;
        _end = end;
        _setter = setter;
    }

    protected override void Begin()
    {
        if (_getter is not null)
            _start = _getter();
    }

    protected override void Apply(float share) => _setter(TInterpolation.Between(_start, _end, share));
}
