namespace Coquelicot.Platform;

public enum InputKind
{
    FingerDown,
    FingerMove,
    FingerUp,
    /// <summary>The system's back action (Esc on a desktop).</summary>
    Back,
}

/// <summary>One input event; positions in screen pixels, origin bottom-left, y up.</summary>
public readonly record struct InputEvent(InputKind Kind, int FingerId = 0, float X = 0, float Y = 0);
