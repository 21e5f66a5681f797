namespace Glimmerkiln.Engine;

/// <summary>A clickable widget; the scene calls <see cref="Clicked"/> when the pointer is pressed and released on it.</summary>
public sealed class UIButton : Component
{
    public event Action? Clicked;
    public bool interactable { get; set; } = true;

    public void Click()
    {
        Sound.Play(Sound.ButtonClick);
        Clicked?.Invoke();
    }
}
