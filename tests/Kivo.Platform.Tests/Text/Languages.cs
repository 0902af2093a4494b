namespace Kivo.Platform.Tests.Text;

/// <summary>"Make your video" in the ten interface languages, with the font family each should draw with.</summary>
internal static class Languages
{
    public static readonly (string Name, string Sentence, string Family, Kivo.Platform.TextScript Script)[] All =
    [
        ("English", "Make your video", "Noto Sans", Kivo.Platform.TextScript.Latin),
        ("Telugu", "మీ వీడియోను తయారు చేయండి", "Noto Sans Telugu", Kivo.Platform.TextScript.Telugu),
        ("Tamil", "உங்கள் வீடியோவை உருவாக்குங்கள்", "Noto Sans Tamil", Kivo.Platform.TextScript.Tamil),
        ("Malayalam", "നിങ്ങളുടെ വീഡിയോ നിർമ്മിക്കുക", "Noto Sans Malayalam", Kivo.Platform.TextScript.Malayalam),
        ("Kannada", "ನಿಮ್ಮ ವೀಡಿಯೊ ಮಾಡಿ", "Noto Sans Kannada", Kivo.Platform.TextScript.Kannada),
        ("Hindi", "अपना वीडियो बनाएं", "Noto Sans Devanagari", Kivo.Platform.TextScript.Devanagari),
        ("Gujarati", "તમારો વિડિયો બનાવો", "Noto Sans Gujarati", Kivo.Platform.TextScript.Gujarati),
        ("Marathi", "तुमचा व्हिडिओ बनवा", "Noto Sans Devanagari", Kivo.Platform.TextScript.Devanagari),
        ("Punjabi", "ਆਪਣੀ ਵੀਡੀਓ ਬਣਾਓ", "Noto Sans Gurmukhi", Kivo.Platform.TextScript.Gurmukhi),
        ("Arabic", "اصنع الفيديو الخاص بك", "Noto Sans Arabic", Kivo.Platform.TextScript.Arabic),
    ];
}
