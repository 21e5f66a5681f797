using Glimmerkiln.Desktop.Window;
using Glimmerkiln.Engine;

namespace Glimmerkiln.Desktop.Tests;

/// <summary>The pause veil names the key or button that resumes, as the player has bound it.</summary>
[Collection("Scene")]
public class PauseVeilTests
{
    [Fact]
    public void The_resume_hint_names_the_pause_binding_of_the_device_in_use()
    {
        var dir = Path.Combine(Path.GetTempPath(), "glimmerkiln-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Paths.Use(dir);
            InputBindings.Forget();
            // The game's texts, as the game registers them at its start (a test before this one may have reset them).
            Glimmerkiln.UI.GameTexts.Register();
            Language.Use("en");
            Assert.Equal("Press P to resume", Overlay.ResumeHint(InputDevice.Keyboard));
            Assert.Equal("Press Select to resume", Overlay.ResumeHint(InputDevice.Gamepad));

            Assert.True(InputBindings.Bind(InputAction.Pause, Key.K));
            Assert.True(InputBindings.Bind(InputAction.Pause, PadButton.North));
            Assert.Equal("Press K to resume", Overlay.ResumeHint(InputDevice.Mouse));
            Assert.Equal("Press Y to resume", Overlay.ResumeHint(InputDevice.Gamepad));
        }
        finally
        {
            InputBindings.Forget();
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }
}
