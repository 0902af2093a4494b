/*
 * Holds sample text for tests that must cover several scripts, pairing each sentence with the font
 * family and script expected for it.
 */
namespace Kivo.Platform.Tests.Text;

/// <summary>"Make your video" in the ten interface languages, with the font family each should draw with.</summary>
internal static class Languages
{
    /// <summary>
    /// Ten rows but nine families and scripts: Hindi and Marathi both use Devanagari, so only the
    /// name identifies a row. Arabic runs right to left, and the Indian scripts attach vowel signs
    /// to their consonants, so the rows exercise shaping and direction as well as the choice of
    /// font.
    /// </summary>
    public static readonly (string Name, string Sentence, string Family, Kivo.Platform.Text.TextScript Script)[] All =
    [
        ("English", "Make your video", "Noto Sans", Kivo.Platform.Text.TextScript.Latin),
        ("Telugu", "మీ వీడియోను తయారు చేయండి", "Noto Sans Telugu", Kivo.Platform.Text.TextScript.Telugu),
        ("Tamil", "உங்கள் வீடியோவை உருவாக்குங்கள்", "Noto Sans Tamil", Kivo.Platform.Text.TextScript.Tamil),
        ("Malayalam", "നിങ്ങളുടെ വീഡിയോ നിർമ്മിക്കുക", "Noto Sans Malayalam", Kivo.Platform.Text.TextScript.Malayalam),
        ("Kannada", "ನಿಮ್ಮ ವೀಡಿಯೊ ಮಾಡಿ", "Noto Sans Kannada", Kivo.Platform.Text.TextScript.Kannada),
        ("Hindi", "अपना वीडियो बनाएं", "Noto Sans Devanagari", Kivo.Platform.Text.TextScript.Devanagari),
        ("Gujarati", "તમારો વિડિયો બનાવો", "Noto Sans Gujarati", Kivo.Platform.Text.TextScript.Gujarati),
        ("Marathi", "तुमचा व्हिडिओ बनवा", "Noto Sans Devanagari", Kivo.Platform.Text.TextScript.Devanagari),
        ("Punjabi", "ਆਪਣੀ ਵੀਡੀਓ ਬਣਾਓ", "Noto Sans Gurmukhi", Kivo.Platform.Text.TextScript.Gurmukhi),
        ("Arabic", "اصنع الفيديو الخاص بك", "Noto Sans Arabic", Kivo.Platform.Text.TextScript.Arabic),
    ];
}
