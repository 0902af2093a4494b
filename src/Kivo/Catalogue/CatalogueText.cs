using System.Globalization;
using System.Text.Json;
using Kivo.Platform;

namespace Kivo.Catalogue;

/// <summary>Reads the catalogue text and the host's start data, and parses template ids.</summary>
public static class CatalogueText
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = 32,
    };

    private static readonly JsonSerializerOptions WriteOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        DefaultIgnoreCondition = System.Text.Json.Serialization.JsonIgnoreCondition.WhenWritingNull,
    };

    /// <summary>The catalogue object of a text, or why the text is not one. Null entries of the arrays
    /// read as records with every default, like absent keys.</summary>
    public static Result<ParticleJsonData> Read(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Result<ParticleJsonData>.Fail("The catalogue text is empty.");
        ParticleJsonData? data;
        try
        {
            data = JsonSerializer.Deserialize<ParticleJsonData>(text, Options);
        }
        catch (JsonException e)
        {
            return Result<ParticleJsonData>.Fail($"The catalogue text is not a catalogue object: {e.Message}");
        }
        if (data is null) return Result<ParticleJsonData>.Fail("The catalogue text is not a catalogue object: it is null.");
        data.name ??= "ParticalInfo";
        data.ParticalDetails ??= [];
        for (int i = 0; i < data.ParticalDetails.Length; i++)
        {
            var cat = data.ParticalDetails[i] ??= new ParticleCat();
            cat.ParticleCatName ??= ParticleCat.DefaultName;
            cat.ParticalCatImg ??= "Birthday Select Cat Image";
            cat.ParticalInfo ??= [];
            for (int j = 0; j < cat.ParticalInfo.Length; j++) cat.ParticalInfo[j] ??= new ParticalInfo();
        }
        return Result<ParticleJsonData>.Ok(data);
    }

    /// <summary>Writes a catalogue object as text (keys left out when they have no value).</summary>
    public static string Write(ParticleJsonData data) => JsonSerializer.Serialize(data, WriteOptions);

    /// <summary>Reads the host's user-data object.</summary>
    public static Result<Theme> ReadTheme(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return Result<Theme>.Fail("The user data is empty.");
        try
        {
            var theme = JsonSerializer.Deserialize<Theme>(text, Options);
            return theme is null ? Result<Theme>.Fail("The user data is null.") : Result<Theme>.Ok(theme);
        }
        catch (JsonException e)
        {
            return Result<Theme>.Fail($"The user data is not a theme object: {e.Message}");
        }
    }

    /// <summary>Parses a template id: a decimal 32-bit integer (optional sign, surrounding white space
    /// allowed). Anything else throws <see cref="FormatException"/>, which stops the catalogue text.</summary>
    public static int ParseId(string? uniqueIdNo)
    {
        if (uniqueIdNo is null) throw new FormatException("The template has no UniqueIDNo.");
        if (!int.TryParse(uniqueIdNo, NumberStyles.Integer, CultureInfo.InvariantCulture, out int id))
            throw new FormatException($"The UniqueIDNo '{uniqueIdNo}' is not a decimal 32-bit integer.");
        return id;
    }

    /// <summary>An id written back as text: decimal, with a minus sign when negative.</summary>
    public static string IdText(int id) => id.ToString(CultureInfo.InvariantCulture);
}
