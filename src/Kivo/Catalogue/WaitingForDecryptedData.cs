using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>A template tap waiting for the host to prepare a loadable copy of its package. Holds at
/// most one tap; the next tap of the same kind overwrites it.</summary>
[Data]
public sealed class WaitingForDecryptedData
{
    public string UniqueNo = "";
    public string ThumbnailPath = "";
    public string ThemeName = "";
    public string PrefabName = "";
    public GameObject? ParticleButton;
    public string? DownloadAt;
    public string? NewFlag;

    /// <summary>Clears the tap; <see cref="DownloadAt"/> and <see cref="NewFlag"/> keep their values.</summary>
    public void MakeNullObj()
    {
        UniqueNo = "";
        ThumbnailPath = "";
        ThemeName = "";
        PrefabName = "";
        ParticleButton = null;
    }

    /// <summary>Fills the request from a tapped catalogue record (category-panel taps).</summary>
    public void Fill(ParticalInfo record, GameObject? button)
    {
        ArgumentNullException.ThrowIfNull(record);
        UniqueNo = record.UniqueIDNo ?? "";
        ThumbnailPath = record.ImgPath ?? "";
        ThemeName = record.ThemeName ?? "";
        PrefabName = record.prefbName ?? "";
        ParticleButton = button;
        DownloadAt = record.downloadAt;
        NewFlag = record.NewFlag;
    }
}
