using System.Numerics;
using Glimmerkiln.Engine;
using Glimmerkiln.Workshop;

namespace Glimmerkiln.Tests.Devices;

/// <summary>
/// A player's hand on a device other than the mouse: each frame it is told where the autoplayer wants the
/// pointer and whether it wants it held, and works the scripted gamepad or keyboard of the test host to get
/// there, as a player watching the drawn pointer would. The mouse never moves.
/// </summary>
internal abstract class ScriptedHand(TestHost host)
{
    protected TestHost Host { get; } = host;

    /// <summary>Reaches for the wanted place and hold; call before each step.</summary>
    public abstract void Work(PointerIntent wanted);

    /// <summary>Press only once the pointer is on the place, so a button is hit and not the workshop beside it.</summary>
    protected bool ShouldHold(PointerIntent wanted, bool holding, float distance) => wanted.held && (holding || distance < 3f);
}

/// <summary>The left stick and the south face button.</summary>
internal sealed class PadHand(TestHost host) : ScriptedHand(host)
{
    private bool holding;

    public override void Work(PointerIntent wanted)
    {
        var gap = wanted.position - Input.mousePosition;
        float distance = gap.Length();
        var stick = Vector2.Zero;
        if (distance > 1f)
        {
            // A light push near the place, a full one from afar.
            float push = Math.Clamp(distance / 150f, 0, 1);
            stick = gap / distance * (Input.StickDeadZone + 0.01f + (1 - Input.StickDeadZone - 0.01f) * push);
        }
        holding = ShouldHold(wanted, holding, distance);
        Host.Gamepad = new GamepadState(stick, holding ? PadButton.South : PadButton.None);
    }
}

/// <summary>The arrow keys and Space.</summary>
internal sealed class KeyHand(TestHost host) : ScriptedHand(host)
{
    private bool holding;
    private Vector2 before;

    public override void Work(PointerIntent wanted)
    {
        var at = Input.mousePosition;
        var gap = wanted.position - at;
        float distance = gap.Length();
        float lastStep = Vector2.Distance(before, at);
        before = at;
        // Near the place and still fast from a long run: let go for a frame, so the keys start slow again.
        bool brake = distance < 40f && lastStep > distance / 2 && lastStep > 1.5f;
        Set(Key.Left, !brake && gap.X < -1f);
        Set(Key.Right, !brake && gap.X > 1f);
        Set(Key.Down, !brake && gap.Y < -1f);
        Set(Key.Up, !brake && gap.Y > 1f);
        bool hold = ShouldHold(wanted, holding, distance);
        if (hold != holding)
        {
            if (hold) Host.HoldKey(Key.Space);
            else Host.ReleaseKey(Key.Space);
        }
        holding = hold;
    }

    private void Set(Key key, bool down)
    {
        bool was = Host.Keyboard.IsDown(key);
        if (down && !was) Host.HoldKey(key);
        if (!down && was) Host.ReleaseKey(key);
    }
}

/// <summary>The mouse with the hold toggle on: a press where the autoplayer begins a hold, another where it ends one.</summary>
internal sealed class ToggleHand(TestHost host) : ScriptedHand(host)
{
    private bool wantedBefore;
    private bool pressNow;

    public override void Work(PointerIntent wanted)
    {
        Host.MovePointer(wanted.position);
        // Let go after each one-frame press.
        if (pressNow)
        {
            Host.Release();
            pressNow = false;
        }
        bool begins = wanted.held && !wantedBefore;
        bool ends = !wanted.held && wantedBefore && Input.holdLatched;
        wantedBefore = wanted.held;
        if (!begins && !ends) return;
        Host.Hold();
        pressNow = true;
    }
}
