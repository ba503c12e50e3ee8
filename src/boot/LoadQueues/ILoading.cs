using System.Collections;

/// <summary>A queue that handles its items one after another with progress, completion and cancel callbacks.</summary>
public interface ILoading<TA, TR>
{
    Action<TA, TR, LoadingItem>? OnUpdate { get; set; }

    Action? OnComplete { get; set; }

    Action<long>? OnCancel { get; set; }

    void Start();

    IEnumerator Handle();

    void Cancel();
}
