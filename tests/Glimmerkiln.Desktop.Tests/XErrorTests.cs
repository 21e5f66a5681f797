using Glimmerkiln.Desktop.Window;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Tests;

// Of the X server's errors only a window that is gone ends the game; every other is logged and play goes on.
[Collection("Scene")]
public sealed class XErrorTests
{
    [Fact]
    public void An_error_other_than_a_lost_window_is_logged_and_the_game_goes_on()
    {
        Log.echoToStderr = false;
        Log.ClearRecent();
        try
        {
            // BadValue on a shared-memory image (MIT-SHM's request, as the window is resized).
            Assert.False(XErrors.Handle(2, 130, 3));
            Assert.Equal("The X server refused a request (error 2, request 130.3); the game goes on.", Assert.Single(Log.recent));
            Assert.False(XErrors.WindowGone);
        }
        finally
        {
            Log.ClearRecent();
            Log.echoToStderr = true;
        }
    }
}
