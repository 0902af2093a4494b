/*
 * Handles the editor's text button and the closing of its panels. With text slots present, the
 * host is asked for input; with none, a notice plays and the last edited text, if stored, is
 * loaded. Each step skips a missing object.
 */
using System.Numerics;
using System.Globalization;
using Kivo.Bridge;
using Kivo.Export;
using Kivo.Platform;

namespace Kivo.Editor;

public partial class SettingController
{
    /// <summary>The text button: shows the slot count and either the no-text notice or the host's text input.</summary>
    public void ShowTextPanel()
    {
        var record = ExportController.instance;
        // A missing export record also counts as 0, so it takes the notice branch.
        int count = record?._myTextData.data.Count ?? 0;
        if (px112Text is not null) px112Text.Value = count.ToString(CultureInfo.InvariantCulture);
        if (count == 0)
        {
            noTxtPanel?.GetComponent<Animator>()?.Play("IN");
            if (PlayerPrefs.HasKey(EditTextHelper.LastEditedTextKey))
            {
                var texts = new TextData { data = new List<string> { PlayerPrefs.GetString(EditTextHelper.LastEditedTextKey) } };
                // The record now holds one string, so the next press counts 1 and goes to the
                // host.
                if (record is not null) record._myTextData = texts;
                EditTextHelper.instance?.LoadText(texts.data);
            }
            return;
        }
        try
        {
            if (HostBridge.IsAttached) HostBridge.Call("editInput");
        }
        catch (Exception e)
        {
            Debug.Log("Show Text panel throws error.! " + e.Message);
        }
    }

    public void HidTextPanel()
    {
        // Hides by zero scale; the object's active state is left unchanged.
        if (ignore2 is not null) ignore2.Transform.LocalScale = Vector3.Zero;
    }

    public void OnHideEditTextPanel() => editTextPanel?.GetComponent<Animator>()?.Play("EditTextOut");

    public void OnEditableTextWarningPanelBackClick() => noTxtPanel?.GetComponent<Animator>()?.Play("OUT");
}
