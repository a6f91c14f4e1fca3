using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;

namespace Coquelicot.Desktop.Input;

/// <summary>
/// The actions of keys and gamepad buttons. Arrows, the d-pad and the left stick move the focus; Tab (Shift+Tab)
/// follows the reading order; Enter, Space, the gamepad's A and Start select; the gamepad's B goes back (Esc is
/// handled with the window's own keys); X and Y step to the next and previous target; + and −, and the shoulder
/// buttons, zoom; the digit keys type digits.
/// Scanning with one switch, Space, Enter and every gamepad button select; with two, Space and the gamepad's
/// buttons other than A step, Enter and A select.
/// </summary>
public static class ActionKeys
{
    public static InputAction ForKey(SDL_Keycode key, bool shift, InputMode mode)
    {
        switch (key)
        {
            case SDL_Keycode.SDLK_SPACE: return mode.Kind == InputModeKind.Scan2 ? InputAction.Next : InputAction.Select;
            case SDL_Keycode.SDLK_RETURN or SDL_Keycode.SDLK_KP_ENTER: return InputAction.Select;
            case SDL_Keycode.SDLK_LEFT: return InputAction.Left;
            case SDL_Keycode.SDLK_RIGHT: return InputAction.Right;
            case SDL_Keycode.SDLK_UP: return InputAction.Up;
            case SDL_Keycode.SDLK_DOWN: return InputAction.Down;
            case SDL_Keycode.SDLK_TAB: return shift ? InputAction.Previous : InputAction.Next;
            case SDL_Keycode.SDLK_PLUS or SDL_Keycode.SDLK_EQUALS or SDL_Keycode.SDLK_KP_PLUS: return InputAction.ZoomIn;
            case SDL_Keycode.SDLK_MINUS or SDL_Keycode.SDLK_KP_MINUS: return InputAction.ZoomOut;
        }
        if (key is >= SDL_Keycode.SDLK_0 and <= SDL_Keycode.SDLK_9) return InputActions.ForDigit((int)(key - SDL_Keycode.SDLK_0));
        if (key is >= SDL_Keycode.SDLK_KP_1 and <= SDL_Keycode.SDLK_KP_9) return InputActions.ForDigit((int)(key - SDL_Keycode.SDLK_KP_1) + 1);
        if (key == SDL_Keycode.SDLK_KP_0) return InputAction.Digit0;
        return InputAction.None;
    }

    public static InputAction ForButton(SDL_GamepadButton button, InputMode mode)
    {
        if (mode.Kind == InputModeKind.Scan) return InputAction.Select;
        if (mode.Kind == InputModeKind.Scan2) return button == SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH ? InputAction.Select : InputAction.Next;
        return button switch
        {
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT => InputAction.Left,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT => InputAction.Right,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP => InputAction.Up,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN => InputAction.Down,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START => InputAction.Select,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST or SDL_GamepadButton.SDL_GAMEPAD_BUTTON_BACK => InputAction.Back,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER => InputAction.ZoomOut,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER => InputAction.ZoomIn,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST => InputAction.Next,
            SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH => InputAction.Previous,
            _ => InputAction.None,
        };
    }
}

/// <summary>
/// The left stick as four arrows: one move each time it is pushed past most of its travel in a direction, and
/// again only once it has come back near the middle.
/// </summary>
public sealed class StickArrows
{
    public const float Push = 0.6f, Release = 0.3f;
    private bool _xHeld, _yHeld;

    /// <summary>An axis moved to <paramref name="value"/> (−1 to 1; y down, as SDL gives it).</summary>
    public InputAction Axis(bool vertical, float value)
    {
        ref bool held = ref vertical ? ref _yHeld : ref _xHeld;
        if (held)
        {
            if (MathF.Abs(value) < Release) held = false;
            return InputAction.None;
        }
        if (MathF.Abs(value) < Push) return InputAction.None;
        held = true;
        return vertical ? value > 0 ? InputAction.Down : InputAction.Up : value > 0 ? InputAction.Right : InputAction.Left;
    }
}
