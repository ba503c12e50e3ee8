using Engine.Core;

/// <summary>
/// The update servers a boot may use, in the order it tries them: the one that last served a
/// usable manifest first (remembered in the preferences for the next start), then the others as
/// configured. A server that fails is passed over for the next.
/// </summary>
internal sealed class UpdateHosts
{
    /// <summary>The preference that remembers the address that last served a usable manifest.</summary>
    public const string WorkedKey = "update-server.worked";

    private readonly List<string> _order;

    public UpdateHosts(IEnumerable<string> addresses)
    {
        var all = addresses.Distinct(StringComparer.Ordinal).ToList();
        var worked = Preferences.GetString(WorkedKey, "");
        _order = all.Contains(worked) ? [worked, .. all.Where(a => a != worked)] : all;
    }

    public IReadOnlyList<string> InOrder => _order;

    /// <summary>The host after <paramref name="address"/>, round the list.</summary>
    public string After(string address) => _order[(_order.IndexOf(address) + 1) % _order.Count];

    /// <summary>Remembers the address for the next start, when it is not remembered already.</summary>
    public void Worked(string address)
    {
        if (Preferences.GetString(WorkedKey, "") != address)
            Preferences.SetString(WorkedKey, address);
    }
}
