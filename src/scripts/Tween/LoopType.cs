namespace MyTween;

/// <summary>How a repeating tween starts its next cycle.</summary>
public enum LoopType
{
    /// <summary>Every cycle starts again from the start state.</summary>
    Once = 0,

    /// <summary>Start and end states swap at every cycle's end, so cycles run in turn each way.</summary>
    PingPong = 1,
}
