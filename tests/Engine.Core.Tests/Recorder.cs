/*
 * Turns life-cycle callbacks into short strings in call order, so that a test can compare a whole
 * sequence with one list. The overrides go through Note, which reads Journal and Label at each
 * call, so a test may swap either one midway.
 */
using Engine.Core;

namespace Engine.Core.Tests;

/// <summary>A behaviour that writes each life-cycle call it gets into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Each recorder starts with a list of its own; several share one only when a test assigns it
    /// to them.
    /// </summary>
    public List<string> Journal = [];

    public string Label = "";

    private void Note(string call) => Journal.Add(Label.Length == 0 ? call : $"{Label}.{call}");

    protected override void OnCreated() => Note("created");
    protected override void OnEnabled() => Note("enabled");
    protected override void OnDisabled() => Note("disabled");
    protected override void OnStart() => Note("start");
    protected override void OnUpdate() => Note("update");
    protected override void OnLateUpdate() => Note("late");
    protected override void OnDestroyed() => Note("destroyed");
    protected override void OnFocusChanged(bool focused) => Note(focused ? "focus" : "blur");
    protected override void OnQuit() => Note("quit");
    protected override void OnBecameVisible() => Note("visible");
    protected override void OnBecameInvisible() => Note("invisible");
}
