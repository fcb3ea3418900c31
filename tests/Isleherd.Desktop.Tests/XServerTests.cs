using System.Runtime.InteropServices;

namespace Isleherd.Desktop.Tests;

/// <summary>
/// The X server the window tests run on takes a new client at once after the last one has left. An X
/// server started without -noreset resets when its last client leaves and refuses connections while it
/// does, so a test that opened the display just after the game of the one before had closed found none
/// now and then (about one connection in a hundred under xvfb-run here): a window test failing for no
/// fault of the game.
/// </summary>
public sealed class XServerTests
{
    [DllImport("libX11.so.6")] private static extern IntPtr XOpenDisplay(IntPtr name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(IntPtr display);

    [SkippableFact]
    public void The_display_takes_a_new_client_at_once_after_the_last_one_has_left()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "No DISPLAY: run under xvfb-run (./test.sh) to ask an X server.");
        var refused = 0;
        for (var i = 0; i < 500; i++)
        {
            var display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero) { refused++; continue; }
            XCloseDisplay(display);
        }
        Assert.True(refused == 0, $"{refused} of 500 connections refused: is the X server started with -noreset (test.sh)?");
    }
}
