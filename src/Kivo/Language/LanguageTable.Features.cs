namespace Kivo.Languages;

public static partial class LanguageTable
{
    // A property, not a field: the table is built from every area whatever order the files load in.
    private static (string Key, string[] Texts)[] FeatureRows =>
    [
        // Cuts on the beat, song excerpts, Full HD, batches.
        ("features.cutOnBeat", new[] { "Cut on the beat", "బీట్‌పై కట్", "பீட்டில் மாற்றம்", "ബീറ്റിൽ മാറ്റം", "ಬೀಟ್‌ಗೆ ಕಟ್", "बीट पर कट", "બીટ પર કટ", "बीटवर कट", "ਬੀਟ 'ਤੇ ਕੱਟ", "القطع على الإيقاع" }),
    ];
}
