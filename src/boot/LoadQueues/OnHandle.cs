using System.Collections;

/// <summary>Starts the work for one item; the routine hands the item's result over and ends when the item is done.</summary>
public delegate IEnumerator OnHandle<TA, TR>(TA arg, Action<TR> result);
