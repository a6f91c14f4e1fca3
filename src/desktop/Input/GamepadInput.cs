using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Desktop.Input;

/// <summary>Gamepads as they come and go, their buttons and left stick as actions (see <see cref="ActionKeys"/>).</summary>
public sealed unsafe class GamepadInput : IDisposable
{
    private readonly Dictionary<SDL_JoystickID, IntPtr> _pads = new();
    private readonly StickArrows _stick = new();

    /// <summary>The gamepads open now.</summary>
    public int Count => _pads.Count;

    /// <summary>Opens a gamepad that came, closes one that went; the action of a button or of the stick, if any.</summary>
    public InputAction Handle(in SDL_Event e, InputMode mode)
    {
        switch (e.Type)
        {
            case SDL_EventType.SDL_EVENT_GAMEPAD_ADDED:
                if (!_pads.ContainsKey(e.gdevice.which) && SDL_OpenGamepad(e.gdevice.which) is var pad && pad != null)
                {
                    _pads[e.gdevice.which] = (IntPtr)pad;
                    Log.Write($"gamepad: {SDL_GetGamepadName(pad)}");
                }
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_REMOVED:
                if (_pads.Remove(e.gdevice.which, out var gone)) SDL_CloseGamepad((SDL_Gamepad*)gone);
                break;
            case SDL_EventType.SDL_EVENT_GAMEPAD_BUTTON_DOWN:
                return ActionKeys.ForButton((SDL_GamepadButton)e.gbutton.button, mode);
            case SDL_EventType.SDL_EVENT_GAMEPAD_AXIS_MOTION when !mode.Scanning:
                var axis = (SDL_GamepadAxis)e.gaxis.axis;
                if (axis is SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTX or SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY)
                    return _stick.Axis(axis == SDL_GamepadAxis.SDL_GAMEPAD_AXIS_LEFTY, e.gaxis.value / 32767f);
                break;
        }
        return InputAction.None;
    }

    public void Dispose()
    {
        foreach (var pad in _pads.Values) SDL_CloseGamepad((SDL_Gamepad*)pad);
        _pads.Clear();
    }
}
