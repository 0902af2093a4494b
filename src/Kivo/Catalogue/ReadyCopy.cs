namespace Kivo.Catalogue;

/// <summary>Finds the ready-to-load copy of a downloaded template in the last catalogue text. Both walks
/// visit every record; they differ in what a matching record without a copy does.</summary>
public static class ReadyCopy
{
    /// <summary>Category-panel taps: the last record with the id decides, and one without a
    /// "DecryptedBundlePath" makes the result unavailable with an empty path.</summary>
    public static LoadJsonData.AssetBundleHelper ForCategoryTap(ParticleJsonData? catalogue, string uid)
    {
        var result = new LoadJsonData.AssetBundleHelper();
        foreach (var record in Records(catalogue))
        {
            if (!string.Equals(record.UniqueIDNo, uid, StringComparison.Ordinal)) continue;
            result = record.DecryptedBundlePath is { } path
                ? new LoadJsonData.AssetBundleHelper { isDecyptPathAvilable = true, path = path }
                : new LoadJsonData.AssetBundleHelper { isDecyptPathAvilable = false, path = "" };
        }
        return result;
    }

    /// <summary>Favourites taps: only matching records that have a "DecryptedBundlePath" change the result.</summary>
    public static IsBundleisRegisterd ForFavouriteTap(ParticleJsonData? catalogue, string uid)
    {
        var result = new IsBundleisRegisterd();
        foreach (var record in Records(catalogue))
        {
            if (!string.Equals(record.UniqueIDNo, uid, StringComparison.Ordinal)) continue;
            if (record.DecryptedBundlePath is { } path) result = new IsBundleisRegisterd { isUIdMatched = true, bundleName = path };
        }
        return result;
    }

    private static IEnumerable<ParticalInfo> Records(ParticleJsonData? catalogue)
    {
        if (catalogue?.ParticalDetails is null) yield break;
        foreach (var cat in catalogue.ParticalDetails)
        {
            if (cat?.ParticalInfo is null) continue;
            foreach (var record in cat.ParticalInfo)
                if (record is not null) yield return record;
        }
    }
}
