namespace Kivo.Languages;

public static partial class LanguageTable
{
    // A property, not a field: the table is built from every area whatever order the files load in.
    private static (string Key, string[] Texts)[] HostRows =>
    [
        // The desktop host: home, pickers, text input, store, player, toasts.
    ];
}
