namespace Kivo.Languages;

public static partial class LanguageTable
{
    // A property, not a field: the table is built from every area whatever order the files load in.
    private static (string Key, string[] Texts)[] BeatRows =>
    [
        // Beat feedback and calibration: the hint beside the Beat slider.
        ("beat.lowerMoreBeats", new[] { "Lower: more beats", "తక్కువ: ఎక్కువ బీట్‌లు", "குறைவு: அதிக பீட்கள்", "കുറവ്: കൂടുതൽ ബീറ്റുകൾ", "ಕಡಿಮೆ: ಹೆಚ್ಚು ಬೀಟ್‌ಗಳು", "कम: ज़्यादा बीट", "ઓછું: વધુ બીટ", "कमी: अधिक बीट", "ਘੱਟ: ਵੱਧ ਬੀਟ", "أقل: نبضات أكثر" }),
        ("beat.higherStrongBeats", new[] { "Higher: only strong beats", "ఎక్కువ: బలమైన బీట్‌లు మాత్రమే", "அதிகம்: வலுவான பீட்கள் மட்டும்", "കൂടുതൽ: ശക്തമായ ബീറ്റുകൾ മാത്രം", "ಹೆಚ್ಚು: ಬಲವಾದ ಬೀಟ್‌ಗಳು ಮಾತ್ರ", "ज़्यादा: सिर्फ़ तेज़ बीट", "વધુ: ફક્ત મજબૂત બીટ", "जास्त: फक्त जोरदार बीट", "ਵੱਧ: ਸਿਰਫ਼ ਤੇਜ਼ ਬੀਟ", "أعلى: النبضات القوية فقط" }),
    ];
}
