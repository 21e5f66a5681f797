namespace Glimmerkiln.Engine;

/// <summary>A clickable widget; the scene calls <see cref="Clicked"/> when the pointer is pressed and released on it.</summary>
public sealed class UIButton : Component
{
    /// <summary>
    /// The game's handler for a click: a press and release on the button, Enter or the pad's button on its focus, or
    /// <see cref="Click"/>.
    /// </summary>
    public event Action? Clicked;
    /// <summary>A button that is not interactable takes no clicks and no focus.</summary>
    public bool interactable { get; set; } = true;

    /// <summary>Clicks the button as the player would: the click sound, then <see cref="Clicked"/>.</summary>
    public void Click()
    {
        Sound.Play(Sound.ButtonClick);
        Clicked?.Invoke();
    }
}
