using Kivo.Platform;

namespace Kivo.Languages;

/// <summary>One label's text in each of the ten interface languages, authored with the label.</summary>
[Data]
public sealed class Language
{
    public string English = "";
    public string Telugu = "";
    public string Tamil = "";
    public string Malayalam = "";
    public string Kannada = "";
    public string Hindi = "";
    public string Gujarati = "";
    public string Marathi = "";
    public string Punjabi = "";
    public string Arabic = "";

    /// <summary>The ten language names as the host sends them, in field order.</summary>
    public static readonly string[] Names = { "English", "Telugu", "Tamil", "Malayalam", "Kannada", "Hindi", "Gujarati", "Marathi", "Punjabi", "Arabic" };

    /// <summary>The text for a language name (exact and case-sensitive); null for any other name.</summary>
    public string? Get(string name) => name switch
    {
        "English" => English,
        "Telugu" => Telugu,
        "Tamil" => Tamil,
        "Malayalam" => Malayalam,
        "Kannada" => Kannada,
        "Hindi" => Hindi,
        "Gujarati" => Gujarati,
        "Marathi" => Marathi,
        "Punjabi" => Punjabi,
        "Arabic" => Arabic,
        _ => null,
    };

    public Language Copy() => (Language)MemberwiseClone();
}
