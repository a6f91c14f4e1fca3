/*
 * Pins down how keys, gamepad buttons and stick positions turn into input actions. ActionKeys maps
 * each press from its arguments alone, and the input mode can change the answer for the same key
 * or button. StickArrows instead remembers earlier positions, so its results depend on the order
 * of the calls.
 */
using Coquelicot.Desktop.Input;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using SDL;

namespace Coquelicot.Tests.Desktop;

/// <summary>
/// xUnit does not run tests of the same collection in parallel with each other.
/// </summary>
[Collection(TestCollections.Display)]
public class ActionKeysTests
{
    /// <summary>
    /// Shared by the gamepad test, which tries each button in all three modes. The keyboard test
    /// takes the kind instead, because attribute arguments must be constants.
    /// </summary>
    static readonly InputMode Keys = new(InputModeKind.Keys), Scan = new(InputModeKind.Scan), Scan2 = new(InputModeKind.Scan2);

    /// <summary>
    /// Shift only reverses Tab here. Space selects in Keys and Scan but moves on in Scan2, where
    /// Return remains the selecting switch. Keypad digits equal the main ones, and a key without a
    /// meaning gives None rather than an error.
    /// </summary>
    [Theory]
    [InlineData(SDL_Keycode.SDLK_LEFT, false, InputModeKind.Off, InputAction.Left)]
    [InlineData(SDL_Keycode.SDLK_DOWN, false, InputModeKind.Keys, InputAction.Down)]
    [InlineData(SDL_Keycode.SDLK_TAB, false, InputModeKind.Keys, InputAction.Next)]
    [InlineData(SDL_Keycode.SDLK_TAB, true, InputModeKind.Keys, InputAction.Previous)]
    [InlineData(SDL_Keycode.SDLK_RETURN, false, InputModeKind.Off, InputAction.Select)]
    [InlineData(SDL_Keycode.SDLK_SPACE, false, InputModeKind.Keys, InputAction.Select)]
    [InlineData(SDL_Keycode.SDLK_SPACE, false, InputModeKind.Scan, InputAction.Select)]
    [InlineData(SDL_Keycode.SDLK_SPACE, false, InputModeKind.Scan2, InputAction.Next)]
    [InlineData(SDL_Keycode.SDLK_RETURN, false, InputModeKind.Scan2, InputAction.Select)]
    [InlineData(SDL_Keycode.SDLK_KP_PLUS, false, InputModeKind.Off, InputAction.ZoomIn)]
    [InlineData(SDL_Keycode.SDLK_EQUALS, false, InputModeKind.Off, InputAction.ZoomIn)]
    [InlineData(SDL_Keycode.SDLK_MINUS, false, InputModeKind.Off, InputAction.ZoomOut)]
    [InlineData(SDL_Keycode.SDLK_7, false, InputModeKind.Off, InputAction.Digit7)]
    [InlineData(SDL_Keycode.SDLK_0, false, InputModeKind.Off, InputAction.Digit0)]
    [InlineData(SDL_Keycode.SDLK_KP_0, false, InputModeKind.Off, InputAction.Digit0)]
    [InlineData(SDL_Keycode.SDLK_KP_9, false, InputModeKind.Off, InputAction.Digit9)]
    [InlineData(SDL_Keycode.SDLK_A, false, InputModeKind.Off, InputAction.None)]
    public void Keys_give_actions(SDL_Keycode key, bool shift, InputModeKind mode, InputAction expected) =>
        Assert.Equal(expected, ActionKeys.ForKey(key, shift, new InputMode(mode)));

    /// <summary>
    /// The columns after the button are the actions in Keys, Scan and Scan2. In Scan each listed
    /// button selects. In Scan2 only South selects and the others move on, even Start, which
    /// selects in Keys.
    /// </summary>
    [Theory]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT, InputAction.Right, InputAction.Select, InputAction.Next)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP, InputAction.Up, InputAction.Select, InputAction.Next)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH, InputAction.Select, InputAction.Select, InputAction.Select)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_START, InputAction.Select, InputAction.Select, InputAction.Next)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST, InputAction.Back, InputAction.Select, InputAction.Next)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_LEFT_SHOULDER, InputAction.ZoomOut, InputAction.Select, InputAction.Next)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_RIGHT_SHOULDER, InputAction.ZoomIn, InputAction.Select, InputAction.Next)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST, InputAction.Next, InputAction.Select, InputAction.Next)]
    [InlineData(SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH, InputAction.Previous, InputAction.Select, InputAction.Next)]
    public void Gamepad_buttons_give_actions_and_every_button_is_a_switch_when_scanning(SDL_GamepadButton button, InputAction keys, InputAction scan, InputAction scan2)
    {
        Assert.Equal(keys, ActionKeys.ForButton(button, Keys));
        Assert.Equal(scan, ActionKeys.ForButton(button, Scan));
        Assert.Equal(scan2, ActionKeys.ForButton(button, Scan2));
    }

    [Fact]
    public void The_stick_moves_once_per_push_and_again_after_coming_back()
    {
        var stick = new StickArrows();
        // 0.7 gives Right; 0.9 and 0.5 are the same push and give None. 0.1 counts as coming back,
        // so 0.8 gives Right again. The jump to -0.9 gives None because the stick did not pass the
        // centre; after 0, -0.7 gives Left. ToArray makes these calls happen now, in order.
        var moves = new[] { 0.2f, 0.7f, 0.9f, 0.5f, 0.1f, 0.8f, -0.9f, 0f, -0.7f }.Select(v => stick.Axis(false, v)).ToArray();
        Assert.Equal(new[] { InputAction.None, InputAction.Right, InputAction.None, InputAction.None, InputAction.None, InputAction.Right, InputAction.None, InputAction.None, InputAction.Left }, moves);
        // The vertical axis has its own memory: the horizontal one is still pushed left, yet this
        // first push down counts. Positive means down.
        Assert.Equal(InputAction.Down, stick.Axis(true, 1f));
    }
}
