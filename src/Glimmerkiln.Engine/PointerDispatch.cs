namespace Glimmerkiln.Engine;

/// <summary>
/// Gives each frame's pointer to the scene's widgets or to its colliders: clicks on buttons, drags of sliders,
/// and OnMouseUpAsButton on the collider a press began and ended on.
/// </summary>
internal sealed class PointerDispatch(Scene scene)
{
    private object? pressTarget;

    public void Dispatch()
    {
        // The one place where a press is given to the HUD or left to the game: a press that begins on a widget
        // that catches the pointer, or anywhere while a modal panel shows, is the HUD's until it comes up. A press
        // that began on the workshop stays the game's wherever it goes.
        // A menu opened over a toggled hold ends it: nobody is holding.
        if (Input.holdLatched && !Input.PressedNow(0) && Ui.ModalPanelShows(scene)) Input.DropLatch();
        // The press that ends a toggled hold on a button clicks it, so the player needs no second press.
        if (Input.latchEndedNow && Ui.TopmostButtonAt(scene, Input.mousePosition) is { interactable: true } ended)
        {
            try
            {
                ended.Click();
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, ended, "A click handler");
            }
        }
        bool pressed = Input.PressedNow(0) || Input.PressedNow(1) || Input.PressedNow(2);
        bool onHud = pressed && Ui.BlocksPointer(scene, Input.mousePosition);
        if (pressed && (onHud || Ui.ModalPanelShows(scene)))
            for (int b = 0; b < Input.Buttons; b++) Input.GiveToHud(b);
        if (Input.PressedNow(0))
            pressTarget = (object?)Ui.TopmostControlAt(scene, Input.mousePosition) ?? (onHud ? null : PointerCollider());
        // A slider follows the pointer from the press until the release, wherever the drag goes.
        if (pressTarget is UISlider slider && slider.enabled && slider.gameObject.activeInHierarchy)
        {
            try
            {
                slider.DragTo(Input.mousePosition);
                if (Input.ReleasedNow(0)) slider.EndDrag();
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, slider, "A slider's change handler");
            }
        }
        if (!Input.ReleasedNow(0)) return;

        var target = pressTarget;
        pressTarget = null;
        if (target is UIButton button)
        {
            if (Ui.TopmostButtonAt(scene, Input.mousePosition) != button || !button.interactable) return;
            try
            {
                button.Click();
            }
            catch (Exception e)
            {
                Log.CallbackFailed(e, button, "A click handler");
            }
        }
        else if (target is Collider col && PointerCollider() == col)
        {
            foreach (var c in col.gameObject.components.ToArray())
            {
                if (c.outOfLifecycle) continue;
                try
                {
                    c.OnMouseUpAsButton();
                }
                catch (Exception e)
                {
                    Log.CallbackFailed(e, c, nameof(Component.OnMouseUpAsButton));
                }
            }
        }
    }

    private static Collider? PointerCollider()
    {
        var cam = Camera.main;
        if (cam == null) return null;
        var ray = cam.ScreenPointToRay(Input.mousePosition);
        return Physics.Raycast(ray.origin, ray.direction, out var hit, cam.farClipPlane) ? hit.collider : null;
    }

    /// <summary>A destroyed widget or collider that held the press is let go.</summary>
    public void ForgetDestroyed()
    {
        if (pressTarget is Component pc && pc.destroyed) pressTarget = null;
    }
}
