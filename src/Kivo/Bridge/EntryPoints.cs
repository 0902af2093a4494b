namespace Kivo.Bridge;

/// <summary>Every incoming host message this system accepts: the scene object it is addressed to and the
/// entry point on it. Nothing outside this list can be invoked from outside.</summary>
public static class EntryPoints
{
    public static readonly (string Target, string Method)[] All =
    {
        ("LoadJsonData", "LoadJson"),
        ("CategoryManagement", "OnLoadUserData"),
        ("CategoryManagement", "LoadDefaultData"),
        ("LoadJsonData", "LoadAssetBundle"),
        ("CategoryManagement", "LoadAssetBundle"),
        ("CategoryManagement", "OpenCategory"),
        ("AudioHelperMain", "GetSelectedMusicPath"),
        ("ImageLoader", "GetSelectedImgPath"),
        ("ImageLoader", "GetSelectedMultipleImagePath"),
        ("ImageLoader", "NothingIsChanged"),
        ("ImageLoader", "OnNotChangeInImage"),
        ("EditTextHelper", "EditText"),
        ("DialogManager", "OnStopCapturing"),
        ("AddAudio", "addAudioSuccess"),
        ("AddAudio", "addAudioFail"),
        ("PercentageManagerr", "UpdateProgressVal"),
        ("LaunchApp", "LoadPreviewAndroidScreen"),
        ("LaunchApp", "ShowNoInternetDialog"),
        ("LaunchApp", "ShowUpdateAvailableDialog"),
        ("PermissionHandler", "SetContext"),
        ("PermissionHandler", "GetPermission"),
        ("ShowToast", "showToastOnUiThread"),
        ("ShowToast", "ToAndroidClipBoard"),
        ("SetLanguage", "ChangeLanguage"),
    };
}
