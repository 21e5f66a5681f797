namespace Glimmerkiln.Engine;

/// <summary>
/// Marks a panel or menu that holds the player while it shows (a settings menu, a piece's panel): every press
/// that begins then is the HUD's, wherever it lands, and the game behind does not see the pointer held.
/// </summary>
public sealed class ModalPanel : Component
{
}
