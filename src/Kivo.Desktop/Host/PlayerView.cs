/*
 * Builds the player's objects once and wires them to a PlayerPanel, which is returned hidden; its
 * Play method shows it. The component is created before the buttons because their actions call
 * into it.
 */
using System.Numerics;
using Kivo.Platform;
using Kivo.Screens;

namespace Kivo.Desktop.Host;

/// <summary>Lays out the player screen around <see cref="PlayerPanel"/>: the picture between a header and a
/// bar of Play again, Open folder and Edit more.</summary>
public static class PlayerView
{
    public static PlayerPanel Build(GameObject canvas, Action close)
    {
        var panel = HostUi.Panel(canvas, "Player", Color.Black);
        var player = panel.AddComponent<PlayerPanel>();
        var screen = Ui.Stretch(panel, "Screen", 0, 150, 0, 110);
        var raw = screen.AddComponent<RawImage>();
        // Black until Play assigns a texture and sets the tint to white.
        raw.Color = Color.Black;
        player.Screen = raw;
        player.Caption = HostUi.Header(panel, "host.yourVideo", ("BackButton", "host.back", close)).Title;
        HostUi.Button(panel, "ReplayButton", "host.playAgain", new Vector2(0.5f, 0), new Vector2(-235, 75), new Vector2(210, 76), Palette.SurfaceRaised, Palette.Text, player.Replay);
        // The path is read at the click, so the folder is that of the video played last.
        HostUi.Button(panel, "FolderButton", "host.openFolder", new Vector2(0.5f, 0), new Vector2(0, 75), new Vector2(220, 76), Palette.SurfaceRaised, Palette.Text,
            () => Desktop.OpenFolder(Path.GetDirectoryName(player.VideoPath) ?? ""));
        // Runs the same action as the header's back button.
        HostUi.Button(panel, "EditButton", "host.editMore", new Vector2(0.5f, 0), new Vector2(235, 75), new Vector2(210, 76), Palette.Accent, Palette.Text, close);
        return player;
    }
}
