using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using Engine.Core;

namespace Engine.Bundles;

/// <summary>
/// The servers found, while the program runs, to answer a request for several byte ranges other
/// than in one multipart answer (the whole file, or a refusal): every later delta download asks
/// them one range a request from its start, without the wasted first try.
/// </summary>
internal sealed class SingleRangeHosts
{
    private static readonly ConditionalWeakTable<Host, SingleRangeHosts> s_byHost = new();
    private readonly ConcurrentDictionary<string, bool> _hosts = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The running host's; without a host, a fresh one that remembers for one request.</summary>
    public static SingleRangeHosts Of(Host? host) => host is null ? new SingleRangeHosts() : s_byHost.GetValue(host, _ => new SingleRangeHosts());

    /// <summary>Whether the server at the authority (host and port) answers single ranges only.</summary>
    public bool Contains(string authority) => _hosts.ContainsKey(authority);

    /// <summary>Remembers the server; true the first time.</summary>
    public bool Add(string authority) => _hosts.TryAdd(authority, true);
}
