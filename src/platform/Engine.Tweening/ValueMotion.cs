namespace Engine.Tweening;

/// <summary>A motion of one value, from a getter's value (read on the first step) or a given start, written through a setter.</summary>
internal sealed class ValueMotion<T> : Motion where T : struct
{
    private readonly Func<T>? _getter;
    private readonly Action<T> _setter;
    private readonly Func<T, T, float, T> _interpolate;
    private readonly T _end;
    private T _start;

    public ValueMotion(Func<T>? getter, T start, T end, Action<T> setter, Func<T, T, float, T> interpolate, float duration)
        : base(duration)
    {
        _getter = getter;
        _start = start;
        _end = end;
        _setter = setter;
        _interpolate = interpolate;
    }

    protected override void Begin()
    {
        if (_getter is not null)
            _start = _getter();
    }

    protected override void Apply(float share) => _setter(_interpolate(_start, _end, share));
}
