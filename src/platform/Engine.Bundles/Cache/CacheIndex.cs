using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Bundles;

/// <summary>
/// What the cache folder holds, by name: the stored versions, and whether partial downloads may
/// lie beside them. Built from the one listing the cache makes when it opens and kept up to date
/// by every store and drop, so that a name holding nothing but the version in use needs no listing
/// of its folder. A name it has never seen is looked up on disk. Something put in a known name's
/// folder by hand waits for the next listing; whatever the index says, a file is only ever used
/// after its check. A name holds one version nearly always, so its versions are a small array
/// rather than a set: a cache of thousands of bundles keeps a few dozen bytes a name.
/// </summary>
internal sealed class CacheIndex
{
    private readonly Lock _lock = new();
    private readonly Dictionary<string, Holdings> _byName = new(StringComparer.Ordinal);

    public bool IsStored(CachedBundle bundle)
    {
        lock (_lock)
            return _byName.TryGetValue(bundle.Name, out var held) && held.Versions.Contains(bundle.Hash);
    }

    /// <summary>The index's own copy of a name it knows, for other records of the cache to share; else the name itself.</summary>
    public string Shared(string name)
    {
        lock (_lock)
            return _byName.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(name, out var known, out _) ? known : name;
    }

    /// <summary>True when the name's folder was listed, or written to, since the cache opened.</summary>
    public bool Knows(string name)
    {
        lock (_lock)
            return _byName.ContainsKey(name);
    }

    /// <summary>True when the name is known and the version is not among what it holds; false when it may be there.</summary>
    public bool IsSurelyAbsent(CachedBundle bundle)
    {
        lock (_lock)
            return _byName.TryGetValue(bundle.Name, out var held) && !held.Versions.Contains(bundle.Hash);
    }

    public void Stored(CachedBundle bundle)
    {
        lock (_lock)
        {
            ref var held = ref Of(bundle.Name);
            if (!held.Versions.Contains(bundle.Hash))
                held.Versions = [.. held.Versions, bundle.Hash];
        }
    }

    public void Dropped(CachedBundle bundle)
    {
        lock (_lock)
        {
            ref var held = ref CollectionsMarshal.GetValueRefOrNullRef(_byName, bundle.Name);
            if (!Unsafe.IsNullRef(ref held) && held.Versions.Contains(bundle.Hash))
                held.Versions = [.. held.Versions.Where(v => v != bundle.Hash)];
        }
    }

    /// <summary>A partial download of the name may now exist.</summary>
    public void PartialStarted(string name)
    {
        lock (_lock)
            Of(name).MayHoldPartials = true;
    }

    /// <summary>What a listing of the name's folder found, replacing what was known.</summary>
    public void Listed(string name, IEnumerable<ContentHash> versions, bool partials)
    {
        lock (_lock)
        {
            ref var held = ref Of(name);
            held.Versions = [.. versions.Distinct()];
            held.MayHoldPartials = partials;
        }
    }

    public void Clear()
    {
        lock (_lock)
            _byName.Clear();
    }

    /// <summary>
    /// True when the name is known to hold no partial download and no version but
    /// <paramref name="keep"/> and those <paramref name="isKept"/> spares; false when it may, or
    /// when the name is not known at all.
    /// </summary>
    public bool HoldsOnly(string name, ContentHash keep, Func<ContentHash, bool> isKept)
    {
        lock (_lock)
        {
            if (!_byName.TryGetValue(name, out var held) || held.MayHoldPartials)
                return false;
            foreach (var version in held.Versions)
            {
                if (version != keep && !isKept(version))
                    return false;
            }
            return true;
        }
    }

    private ref Holdings Of(string name)
    {
        ref var held = ref CollectionsMarshal.GetValueRefOrAddDefault(_byName, name, out bool known);
        if (!known)
            held.Versions = [];
        return ref held;
    }

    private struct Holdings
    {
        public ContentHash[] Versions;
        public bool MayHoldPartials;
    }
}
