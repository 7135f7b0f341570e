using Quillmoor.LoggerModule.Runtime;

namespace Quillmoor.AppUpdaterLib.Runtime.Manifests;

/// <summary>An ordered manifest with a name index built on first need.</summary>
public sealed class VersionManifest
{
    private static readonly LazyLogger s_logger = new("VersionManifest");

    private Dictionary<string, FileDesc>? _index;

    public VersionManifest()
    {
    }

    public VersionManifest(List<FileDesc> datas) => Datas = datas ?? throw new ArgumentNullException(nameof(datas));

    public List<FileDesc> Datas { get; } = new();

    public int Count => Datas.Count;

    /// <summary>Builds the name index once; a later entry of the same name wins.</summary>
    public void InitDic()
    {
        if (_index is not null)
            return;
        _index = new Dictionary<string, FileDesc>(Datas.Count, StringComparer.Ordinal);
        foreach (var d in Datas)
            _index[d.N] = d;
    }

    public bool TryGet(string name, out FileDesc desc)
    {
        InitDic();
        return _index!.TryGetValue(name, out desc!);
    }

    public ulong GetTotalSize()
    {
        ulong total = 0;
        foreach (var d in Datas)
            total += (ulong)Math.Max(0, d.S);
        return total;
    }

    /// <summary>
    /// The entries of <paramref name="other"/> (the newly fetched manifest), in its order, that must be
    /// downloaded given this installed manifest; none when nothing is taken.
    /// </summary>
    public List<FileDesc>? CalculateDifference(VersionManifest other, ResSyncMode mode, AppUpdaterFileUpdateRuleFilter? filter,
        AppUpdaterFileUpdateRuleFilter? localModeFilter, AppUpdaterFileUpdateRuleFilter? lanDataTableUpdateRuleFilter)
    {
        ArgumentNullException.ThrowIfNull(other);
        if (mode == ResSyncMode.SUB_GROUP && filter is null)
            throw new ArgumentNullException(nameof(filter));
        InitDic();
        List<FileDesc>? result = null;
        var languageFilterOn = lanDataTableUpdateRuleFilter is not null && AppUpdaterHints.Instance.EnableTableLanDataFliterUpdate;
        foreach (var e in other.Datas)
        {
            var take = false;
            switch (mode)
            {
                case ResSyncMode.FULL:
                    if (languageFilterOn)
                    {
                        var name = e.N;
                        var skip = lanDataTableUpdateRuleFilter!(ref name);
                        e.N = name;
                        if (skip)
                            break;
                    }
                    take = Changed(e);
                    break;
                case ResSyncMode.LOCAL:
                    if (_index!.TryGetValue(e.N, out var local))
                        take = !string.Equals(local.H, e.H, StringComparison.Ordinal);
                    else if (localModeFilter is not null)
                    {
                        var rn = e.RN;
                        take = !localModeFilter(ref rn);
                        e.RN = rn;
                    }
                    break;
                case ResSyncMode.SUB_GROUP:
                    {
                        var rn = e.RN;
                        var skip = filter!(ref rn);
                        e.RN = rn;
                        if (!skip)
                            take = Changed(e);
                        break;
                    }
            }
            if (take)
                (result ??= new List<FileDesc>()).Add(e);
        }
        return result;
    }

    /// <summary>
    /// This is the package's engine-resource manifest, <paramref name="other"/> the writable root's: marks in
    /// <see cref="AssetsFileSystem.CacheUpdatePathDics"/> every bundle whose installed copy differs from the package
    /// and exists in the writable root.
    /// </summary>
    public void CalculateInPackToLocalUpdateDifference(VersionManifest other)
    {
        ArgumentNullException.ThrowIfNull(other);
        AssetsFileSystem.CacheUpdatePathDics.Clear();
        InitDic();
        foreach (var e in other.Datas)
        {
            var differs = !_index!.TryGetValue(e.N, out var packed) || !string.Equals(packed.H, e.H, StringComparison.Ordinal);
            if (!differs || !AssetsFileSystem.IsSafeRelativeName(e.N))
                continue;
            var path = AssetsFileSystem.GetWritePath(e.N, false);
            if (path is not null && File.Exists(path))
                AssetsFileSystem.CacheUpdatePathDics[WithoutExtension(e.N)] = true;
        }
    }

    /// <summary>Records a downloaded entry: an entry of that name takes its four fields in place, a new one is appended.</summary>
    public void UpdateInnerFile(FileDesc desc)
    {
        ArgumentNullException.ThrowIfNull(desc);
        s_logger.Value?.Debug("Update inner file : " + desc.N + " .");
        InitDic();
        if (_index!.TryGetValue(desc.N, out var existing))
        {
            if (!ReferenceEquals(existing, desc))
                desc.CopyTo(existing);
            return;
        }
        _index[desc.N] = desc;
        Datas.Add(desc);
    }

    /// <summary>Empties the list and the index (the entries go back to the pool through the caller).</summary>
    internal void ClearEntries()
    {
        Datas.Clear();
        _index = null;
    }

    private bool Changed(FileDesc e) => !_index!.TryGetValue(e.N, out var local) || !string.Equals(local.H, e.H, StringComparison.Ordinal);

    // Only the file extension goes: a folder name with a dot ("ui/v1.2/panel.x") keeps its dot.
    private static string WithoutExtension(string name)
    {
        var slash = name.LastIndexOf('/');
        var dot = name.LastIndexOf('.');
        return dot > slash + 1 ? name[..dot] : name;
    }
}
