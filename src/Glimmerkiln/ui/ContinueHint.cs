using Glimmerkiln.Engine;

namespace Glimmerkiln.UI;

/// <summary>
/// The line under a panel that any press puts away (the welcome back): it names the press of the device the
/// player used last, a click, Enter, or the gamepad's button that holds.
/// </summary>
public sealed class ContinueHint : Component
{
    public RichLabel label = null!;

    private InputDevice? shownFor;
    private PadButton buttonFor;

    protected override void Update()
    {
        var device = Input.shownDevice;
        var button = InputBindings.ButtonFor(InputAction.Hold);
        if (device == shownFor && button == buttonFor) return;
        shownFor = device;
        buttonFor = button;
        switch (device)
        {
            case InputDevice.Keyboard: label.Translate("Welcome.HintKeys"); break;
            case InputDevice.Gamepad: label.Translate("Welcome.HintPad", InputGlyphs.ButtonName(button)); break;
            default: label.Translate("Welcome.Hint"); break;
        }
    }
}
