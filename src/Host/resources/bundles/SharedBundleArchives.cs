using Engine;

namespace Halvic.ABSystem;

/// <summary>
/// The open archive of each bundle, shared by everyone who opens it (the loader queue and the asset loader by
/// short name), counted once per holder and closed when the last one lets go. The engine opens a bundle name
/// only once, so a second open must reach this archive, not the file. A failed open is never kept: the next
/// open tries the file again.
/// </summary>
internal sealed class SharedBundleArchives
{
    private sealed class Entry(BundleArchive archive)
    {
        public readonly BundleArchive Archive = archive;
        public int Holders = 1;
    }

    private readonly Dictionary<string, Entry> _open = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, List<Action<BundleArchive?>>> _opening = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The open archive of the bundle, counted for one more holder; null when it is not open.</summary>
    public BundleArchive? Take(string bundleName)
    {
        if (Live(bundleName) is not { } entry) return null;
        entry.Holders++;
        return entry.Archive;
    }

    /// <summary>Records an archive just opened, for its first holder; null stays unrecorded.</summary>
    public BundleArchive? Add(string bundleName, BundleArchive? archive)
    {
        if (archive is not null) _open[bundleName] = new Entry(archive);
        return archive;
    }

    /// <summary>Adds a holder waiting for an open under way; false when none is, and the caller is to start it.</summary>
    public bool WaitForOpen(string bundleName, Action<BundleArchive?> onComplete)
    {
        if (_opening.TryGetValue(bundleName, out var waiting))
        {
            waiting.Add(onComplete);
            return true;
        }
        _opening[bundleName] = [onComplete];
        return false;
    }

    /// <summary>
    /// Ends an open under way: every waiter gets the archive, each counted. When the bundle was opened
    /// meanwhile by another way, that archive is the one handed out, and a second copy is closed.
    /// </summary>
    public void Opened(string bundleName, BundleArchive? archive)
    {
        _opening.Remove(bundleName, out var waiters);
        if (Live(bundleName) is { } shared)
        {
            if (archive is not null && archive != shared.Archive) archive.Unload(false);
            archive = shared.Archive;
        }
        foreach (var waiter in waiters ?? [])
        {
            var held = archive is null ? null : Take(bundleName) ?? Add(bundleName, archive);
            try { waiter(held); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>One holder lets go; the last one closes the archive. An archive not recorded here is closed at once.</summary>
    public void Release(BundleArchive? archive, bool unloadAllLoadedObjects)
    {
        if (!EngineObject.IsLive(archive)) return;
        foreach (var (name, entry) in _open)
        {
            if (entry.Archive != archive) continue;
            if (--entry.Holders > 0) return;
            _open.Remove(name);
            break;
        }
        archive!.Unload(unloadAllLoadedObjects);
    }

    private Entry? Live(string bundleName)
    {
        if (!_open.TryGetValue(bundleName, out var entry)) return null;
        if (entry.Archive.IsAlive) return entry;
        // Closed behind our back (a direct unload): forget it.
        _open.Remove(bundleName);
        return null;
    }
}
