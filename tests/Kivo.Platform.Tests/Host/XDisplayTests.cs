/*
 * Checks how XDisplay maps an X display name to a local socket path, and when it reports that a
 * display may answer. A screen suffix such as .0 is not part of the socket's name.
 */
using Kivo.Platform.Backends.Raylib;
using Xunit;

namespace Kivo.Platform.Tests.Host;

public class XDisplayTests
{
    [Theory]
    [InlineData(":0", "/tmp/.X11-unix/X0")]
    [InlineData(":99.0", "/tmp/.X11-unix/X99")]
    [InlineData("unix:12", "/tmp/.X11-unix/X12")]
    [InlineData("localhost:10.0", null)] // a forwarded display goes over the network: left to the window layer
    [InlineData("otherbox:0", null)]
    [InlineData(":x", null)]
    [InlineData(":", null)]
    [InlineData("nonsense", null)]
    public void Only_a_local_display_names_a_socket(string display, string? socket) =>
        Assert.Equal(socket, XDisplay.SocketOf(display));

    [Fact]
    public void A_display_with_no_server_behind_it_cannot_answer_and_wayland_is_left_alone()
    {
        // Relies on no X server running as display 1999. A Wayland name or a remote display gives
        // true, since a missing local socket says nothing about either.
        Assert.False(XDisplay.MayAnswer(":1999", null));
        Assert.False(XDisplay.MayAnswer(null, null));
        Assert.True(XDisplay.MayAnswer(":1999", "wayland-0"));
        Assert.True(XDisplay.MayAnswer("otherbox:0", null));
    }
}
