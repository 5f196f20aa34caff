using Assets.Script.Logger;

namespace Assets.KvAsset.Runtime;

// The bundles a bundle depends on: asked for before its own load, held while it is loaded, released once.
public sealed partial class ZBundleData
{
    /// <summary>Asks for every dependency still outstanding, with this bundle as their main bundle; each answers through <see cref="OnDependLoaded"/>.</summary>
    public void LoadDepend(bool sync)
    {
        if (_phase == ZBundleLoadPhase.NotLoaded)
            _phase = ZBundleLoadPhase.WaitingForDepends;
        var loader = ZBundleLoader.Instance;
        foreach (var name in _dependBundle)
        {
            // An answer given at once may have completed the set (and started this bundle's own load).
            if (_unloadedDepend == null)
                return;
            if (!_unloadedDepend.Contains(name))
                continue;
            if (IsCycle(name))
                continue;
            FileLogger.Write(LogName, "[{0}] Load Depend:{1}", _bundleName, name);
            _heldDepend.Add(name);
            loader.LoadBundle(name, _bundleName, sync, _onDependLoaded);
        }
        if (_unloadedDepend is { Count: 0 })
        {
            _unloadedDepend = null;
            LoadSelf(sync);
        }
    }

    /// <summary>A dependency has completed (a failed one counts as reported); the last one starts this bundle's own load.</summary>
    public void OnDependLoaded(string bundleName, bool success)
    {
        if (_unloadState != UnloadNone)
        {
            FileLogger.Write(LogName, "[{0}] Depend:{1} Loaded:{2},But Unload Request", _bundleName, bundleName, ZLogArgs.Of(success));
            return;
        }
        if (_unloadedDepend == null || !_unloadedDepend.Remove(bundleName))
            return;
        FileLogger.Write(LogName, "[{0}] Depend:{1} Loaded:{2},UnloadedCount:{3}", _bundleName, bundleName, ZLogArgs.Of(success), ZLogArgs.Of(_unloadedDepend.Count));
        if (_unloadedDepend.Count > 0)
            return;
        _unloadedDepend = null;
        if (_phase != ZBundleLoadPhase.LoadingDependsSync)
            LoadSelf(false);
    }

    /// <summary>Dependencies loaded synchronously, before the bundle itself; the set is done with afterwards.</summary>
    private void LoadDependSync()
    {
        if (_unloadedDepend == null)
            return;
        var before = _phase;
        _phase = ZBundleLoadPhase.LoadingDependsSync;
        try
        {
            var loader = ZBundleLoader.Instance;
            foreach (var name in _dependBundle)
            {
                if (_unloadedDepend == null || !_unloadedDepend.Contains(name))
                    continue;
                if (IsCycle(name))
                    continue;
                FileLogger.Write(LogName, "[{0}] Load Depend:{1}", _bundleName, name);
                _heldDepend.Add(name);
                loader.LoadBundle(name, _bundleName, true, null);
                _unloadedDepend?.Remove(name);
            }
        }
        finally
        {
            // A dependency's answer may have moved the load on meanwhile; only the marker is taken back.
            if (_phase == ZBundleLoadPhase.LoadingDependsSync)
                _phase = before;
        }
        _unloadedDepend = null;
    }

    /// <summary>
    /// True when dependency <paramref name="name"/> is itself waiting, directly or through others, for this
    /// bundle: it is then dropped from the outstanding set and not held, so neither waits for the other.
    /// </summary>
    private bool IsCycle(string name)
    {
        var depend = ZBundleLoader.Instance.GetBundle(name);
        if (depend == null || !depend.WaitsFor(_bundleName, new HashSet<string>(StringComparer.Ordinal)))
            return false;
        ConsoleLogger.Log(LogLevelDefine.LogLevelWarning, "Bundle:", _bundleName, " cycle in Depend through:", name);
        _unloadedDepend?.Remove(name);
        return true;
    }

    private bool WaitsFor(string target, HashSet<string> visited)
    {
        if (_unloadedDepend == null || !visited.Add(_bundleName))
            return false;
        var loader = ZBundleLoader.Instance;
        foreach (var name in _unloadedDepend)
        {
            if (name == target)
                return true;
            var depend = loader.GetBundle(name);
            if (depend != null && depend.WaitsFor(target, visited))
                return true;
        }
        return false;
    }

    /// <summary>Releases the held dependencies, once. A release one of them refuses is logged and the others still go.</summary>
    private void ReleaseDepends(bool unloadAll)
    {
        if (_heldDepend.Count == 0)
            return;
        var held = new string[_heldDepend.Count];
        _heldDepend.CopyTo(held);
        _heldDepend.Clear();
        var loader = ZBundleLoader.Instance;
        foreach (var name in _dependBundle)
        {
            if (Array.IndexOf(held, name) < 0)
                continue;
            FileLogger.Write(LogName, "[{0}] Unload Depend:{1}", _bundleName, name);
            loader.UnloadBundle(name, _bundleName, unloadAll);
        }
    }

    /// <summary>A revived record holds its dependencies again and waits for them as a new load would.</summary>
    private void CancelUnload()
    {
        FileLogger.Write(LogName, "[{0}] Load,Unload Request Cancelled", _bundleName);
        _unloadState = UnloadNone;
        if (_phase == ZBundleLoadPhase.WaitingForDepends)
            _phase = ZBundleLoadPhase.NotLoaded;
        if (_dependBundle.Count == 0)
            return;
        _unloadedDepend = new HashSet<string>(_dependBundle, StringComparer.Ordinal);
        LoadDepend(false);
    }
}
