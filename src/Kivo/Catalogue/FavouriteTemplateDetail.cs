using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>One favourite: its order number (the value under its favourite key), the template id, its
/// button once made, and what is needed to load it again (the built-in record, or the package data of
/// a downloaded template).</summary>
[Data]
public sealed class FavouriteTemplateDetail
{
    public int ShortingNo;
    public int UniqueNo;
    public GameObject? ParticleButton;
    public ParticlePrefab? _particlePrefab;
    public string? _bundlePath;
    public string? _decryptedBundlePath;
    public string? _thumbnailPath;
    public string? _PrefabName;
    public string? _TemplateName;
    public bool IsBundle;
    public string? DownloadAt;

    public static FavouriteTemplateDetail ForBuiltIn(ParticlePrefab record, int shortingNo)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new FavouriteTemplateDetail { ShortingNo = shortingNo, UniqueNo = record.UniqueID, _particlePrefab = record, _bundlePath = "" };
    }

    /// <summary>The entry of a downloaded template listed from the catalogue text.</summary>
    public static FavouriteTemplateDetail ForDownloaded(ParticalInfo record, int id, int shortingNo)
    {
        ArgumentNullException.ThrowIfNull(record);
        return new FavouriteTemplateDetail
        {
            ShortingNo = shortingNo,
            UniqueNo = id,
            _bundlePath = record.BundlePath,
            _thumbnailPath = record.ImgPath,
            _PrefabName = record.prefbName,
            _TemplateName = record.ThemeName,
            IsBundle = true,
        };
    }

    /// <summary>The entries in the order the favourites panel is built: order numbers ascending, one step
    /// per entry, each step taking the first entry that carries the number (so an entry shared by two
    /// categories is built twice, and the panel lists the oldest favourite first).</summary>
    public static List<FavouriteTemplateDetail> BuildOrder(IReadOnlyList<FavouriteTemplateDetail> entries)
    {
        ArgumentNullException.ThrowIfNull(entries);
        var numbers = entries.Select(e => e.ShortingNo).ToList();
        numbers.Sort();
        var result = new List<FavouriteTemplateDetail>(numbers.Count);
        foreach (int n in numbers)
        {
            foreach (var e in entries)
            {
                if (e.ShortingNo != n) continue;
                result.Add(e);
                break;
            }
        }
        return result;
    }
}
