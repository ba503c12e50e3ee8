using System.Runtime.CompilerServices;

namespace Engine.Core;

/// <summary>Where a game finds the shell's <see cref="IContentUpdates"/>, one per running host.</summary>
public static class ContentUpdates
{
    private static readonly ConditionalWeakTable<Host, IContentUpdates> s_byHost = new();

    /// <summary>The running content's updates; throws <see cref="InvalidOperationException"/> before the hand-over.</summary>
    public static IContentUpdates Current => CurrentOrNull
        ?? throw new InvalidOperationException("Content updates are there from the hand-over on: ask for them in the game's code, not before it starts.");

    /// <summary>The running content's updates, or null before the hand-over.</summary>
    public static IContentUpdates? CurrentOrNull => Host.CurrentOrNull is { } host && s_byHost.TryGetValue(host, out var updates) ? updates : null;

    /// <summary>Made known by the shell at each hand-over, for the content it started.</summary>
    public static void Register(IContentUpdates updates) => s_byHost.AddOrUpdate(Host.Current, updates ?? throw new ArgumentNullException(nameof(updates)));
}
