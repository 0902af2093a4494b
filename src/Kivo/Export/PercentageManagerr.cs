/*
 * Keeps each progress string it is given, but shows only those that parse as whole numbers up to
 * 100.
 */
using System.Globalization;
using Kivo.Platform;

namespace Kivo.Export;

/// <summary>A percentage label driven by the host.</summary>
public class PercentageManagerr : Behaviour
{
    public Text? txt;
    public string currentPercentageVal = "";

    public void UpdateProgressVal(string str)
    {
        currentPercentageVal = str;
        // On rejected input the label keeps its previous text.
        if (int.TryParse(str, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n <= 100 && txt)
            txt!.Value = str + " %";
    }
}
