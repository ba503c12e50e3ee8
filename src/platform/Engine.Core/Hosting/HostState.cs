using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>
/// One instance of a piece of engine state per host (the screen, the input, the cameras...), made on
/// first use and dropped with the host.
/// </summary>
public static class HostState<T> where T : class, new()
{
    private static readonly ConditionalWeakTable<Host, T> s_states = new();

    public static T Of(Host host) => s_states.GetValue(host, static _ => new T());

    public static T Current => Of(Host.Current);
}
