using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Devices;

public enum InputKind
{
    FingerDown,
    FingerMove,
    FingerUp,
    /// <summary>The system's back action (Esc on a desktop).</summary>
    Back,
    /// <summary>An action of a key, a gamepad button or a switch (<see cref="InputEvent.Action"/>).</summary>
    Action,
}

/// <summary>One input event; positions in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct InputEvent(InputKind Kind, int FingerId = 0, float X = 0, float Y = 0, InputAction Action = InputAction.None)
{
    public static InputEvent Of(InputAction action) =>
        action == InputAction.Back ? new InputEvent(InputKind.Back) : new InputEvent(InputKind.Action, Action: action);
}
