using Engine.Core;

namespace Engine.Ui;

/// <summary>One kind of pointer event and the callbacks it runs.</summary>
public sealed class PointerTriggerEntry
{
    public PointerTriggerEntry(PointerEventKind kind) => Kind = kind;

    public PointerEventKind Kind { get; }

    public List<Action<PointerEvent>> Callbacks { get; } = [];
}

/// <summary>
/// Runs callbacks for pointer events on its object, from a list of entries (one per kind, usually).
/// It takes only the kinds it has entries for, so other kinds still reach the widgets above it.
/// </summary>
public sealed class PointerTrigger : Behaviour, IPointerReceiver
{
    /// <summary>The entries, in the order they were added. Callbacks are code, so a cloned object starts without them.</summary>
    public List<PointerTriggerEntry> Entries { get; } = [];

    public bool Receives(PointerEventKind kind)
    {
        foreach (var entry in Entries)
        {
            if (entry.Kind == kind)
                return true;
        }
        return false;
    }

    public void OnPointerEvent(PointerEventKind kind, PointerEvent pointer)
    {
        foreach (var entry in Entries.ToArray())
        {
            if (entry.Kind != kind)
                continue;
            foreach (var callback in entry.Callbacks.ToArray())
            {
                try
                {
                    callback(pointer);
                }
                catch (Exception e)
                {
                    Log.Error($"{this}: a {kind} callback failed: {e}");
                }
            }
        }
    }
}
