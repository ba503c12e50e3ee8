namespace Engine.Core;

/// <summary>A named call at a time of an animation timeline.</summary>
public sealed class TimelineEvent
{
    /// <summary>Seconds from the start of the timeline.</summary>
    public float Time { get; set; }

    public string FunctionName { get; set; } = "";

    public string StringParameter { get; set; } = "";

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }
}

/// <summary>An animation's length and its events, kept in time order.</summary>
public sealed class AnimationTimeline : Asset
{
    private readonly List<TimelineEvent> _events = [];

    public AnimationTimeline(string name, float length, float frameRate = 60f) : base(name)
    {
        if (length < 0f || !float.IsFinite(length))
            throw new ArgumentOutOfRangeException(nameof(length), length, $"Timeline '{name}' needs a length of zero or more seconds.");
        Length = length;
        FrameRate = frameRate;
    }

    /// <summary>Seconds.</summary>
    public float Length { get; }

    public float FrameRate { get; }

    /// <summary>A copy of the events in time order; setting replaces them all.</summary>
    public TimelineEvent[] Events
    {
        get => [.. _events];
        set
        {
            _events.Clear();
            foreach (var e in value ?? [])
                AddEvent(e);
        }
    }

    /// <summary>Adds an event after any others at the same time.</summary>
    public void AddEvent(TimelineEvent e)
    {
        ArgumentNullException.ThrowIfNull(e);
        int at = _events.Count;
        while (at > 0 && _events[at - 1].Time > e.Time)
            at--;
        _events.Insert(at, e);
    }
}
