namespace Kivo.Languages;

public static partial class LanguageTable
{
    // A property, not a field: the table is built from every area whatever order the files load in.
    private static (string Key, string[] Texts)[] FeatureRows =>
    [
        // Cuts on the beat, song excerpts, Full HD, batches.
    ];
}
