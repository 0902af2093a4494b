using System.Globalization;

namespace Kivo.Catalogue;

/// <summary>The host's user-data message for a new project: the built-in template to select, the song,
/// the photo, the song's title and the theme frame to apply.</summary>
[Platform.Blueprints.Data]
public sealed class Theme
{
    /// <summary>`UniqueID` of the built-in template to select.</summary>
    public int themeid;

    /// <summary>File path of the song.</summary>
    public string? sound;

    /// <summary>File path of the photo.</summary>
    public string? image;

    /// <summary>Song title, for the export record's `songName`.</summary>
    public string? songname;

    /// <summary>Index of the theme frame as decimal text of a 16-bit integer; "-1" asks for a random one.</summary>
    public string? selectedThemeId;

    /// <summary>The theme frame index: no value counts as 0; text that is not a 16-bit decimal integer
    /// throws <see cref="FormatException"/> or <see cref="OverflowException"/>, which the caller logs.</summary>
    public short ThemeIndex() =>
        selectedThemeId is null ? (short)0 : short.Parse(selectedThemeId, NumberStyles.Integer, CultureInfo.InvariantCulture);
}
