using Kivo.Platform;

namespace Kivo.Bridge;

/// <summary>A message target through which the host can set the plug-in context and ask for permissions again.</summary>
public sealed class PermissionHandler : Behaviour
{
    public static PermissionHandler? instance;

    protected override void Start() => instance = this;

    /// <summary>The plug-in context is implicit on the desktop; the argument is ignored.</summary>
    public void SetContext(string _) { }

    /// <summary>Asks again for the launch permissions and two more; the answer is ignored.</summary>
    public void GetPermission(string _) =>
        Permissions.Request(LaunchApp.LaunchPermissions.Concat(new[] { "android.permission.ACCESS_FINE_LOCATION", "android.permission.ACCESS_NETWORK_STATE" }).ToArray());
}
