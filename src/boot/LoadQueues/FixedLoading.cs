/*
 * Wraps one CustomLoading queue and forwards its callbacks, run and cancel, so order, progress and
 * completion follow that queue's rules; all it adds is a shared handler.
 */
using System.Collections;

/// <summary>A loading queue that gives every item the same handler.</summary>
public class FixedLoading<TA, TR> : ILoading<TA, TR>
{
    /// <summary>The handler for items added from now on.</summary>
    public OnHandle<TA, TR>? OnHandle { get; set; }

    private readonly CustomLoading<TA, TR> mCustomLoading = new();

    public Action<TA, TR, LoadingItem>? OnUpdate
    {
        get => mCustomLoading.OnUpdate;
        set => mCustomLoading.OnUpdate = value;
    }

    public Action? OnComplete
    {
        get => mCustomLoading.OnComplete;
        set => mCustomLoading.OnComplete = value;
    }

    public Action<long>? OnCancel
    {
        get => mCustomLoading.OnCancel;
        set => mCustomLoading.OnCancel = value;
    }

    /// <summary>
    /// The handler is read here, not when the item's turn comes: changing OnHandle later leaves
    /// queued items with the earlier one.
    /// </summary>
    public void AddItem(TA value, Func<long>? rate) => mCustomLoading.AddItem(value, OnHandle, rate);

    public void Start() => mCustomLoading.Start();

    public IEnumerator Handle()
    {
        yield return mCustomLoading.Handle();
    }

    public void Cancel() => mCustomLoading.Cancel();
}
