using Kivo.Platform;

namespace Kivo.Editor;

public partial class SettingController
{
    /// <summary>The archive of the downloaded template in the preview; at most one is open for the editor.</summary>
    [NonSerializedState] public AssetArchive? inProcessAssetBundle;
}
