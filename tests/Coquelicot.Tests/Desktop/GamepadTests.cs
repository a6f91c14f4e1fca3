using Coquelicot.Autoplay;
using Coquelicot.Desktop.Input;
using Coquelicot.Game;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Input;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;
using Coquelicot.Tests.Game;
using SDL;
using static SDL.SDL3;

namespace Coquelicot.Tests.Desktop;

/// <summary>
/// A gamepad through SDL's own gamepad API: a virtual one, its d-pad and A pressed, the events SDL reports turned
/// into actions by the program's gamepad input, and those played on the game: the menu and the odd one out.
/// It plays on a headless host, so it runs with the engine's tests (SDL's gamepads need no display).
/// </summary>
[Collection(TestCollections.Engine)]
public sealed unsafe class GamepadTests : IDisposable
{
    private readonly SDL_JoystickID _id;
    private readonly SDL_Joystick* _joystick;
    private readonly GamepadInput _pads = new();
    private readonly HeadlessHost _host = GameHost.Start("home", "fr");

    public GamepadTests()
    {
        Assert.True(SDL_Init(SDL_InitFlags.SDL_INIT_GAMEPAD), SDL_GetError());
        var desc = new SDL_VirtualJoystickDesc
        {
            version = (uint)sizeof(SDL_VirtualJoystickDesc),
            type = (ushort)SDL_JoystickType.SDL_JOYSTICK_TYPE_GAMEPAD,
            naxes = (ushort)SDL_GamepadAxis.SDL_GAMEPAD_AXIS_COUNT,
            nbuttons = (ushort)SDL_GamepadButton.SDL_GAMEPAD_BUTTON_COUNT,
        };
        _id = SDL_AttachVirtualJoystick(&desc);
        Assert.True(_id != 0, SDL_GetError());
        _joystick = SDL_OpenJoystick(_id);
        Pump();
        Assert.Equal(1, _pads.Count);
    }

    public void Dispose()
    {
        _host.Dispose();
        _pads.Dispose();
        SDL_CloseJoystick(_joystick);
        SDL_DetachVirtualJoystick(_id);
        SDL_QuitSubSystem(SDL_InitFlags.SDL_INIT_GAMEPAD);
    }

    // The actions of the events SDL has for us, queued for the engine's next frame.
    private List<InputAction> Pump()
    {
        SDL_UpdateJoysticks();
        var actions = new List<InputAction>();
        SDL_Event e;
        while (SDL_PollEvent(&e))
            if (_pads.Handle(e, _host.Engine.Focus.Mode) is var a && a != InputAction.None) actions.Add(a);
        foreach (var a in actions) _host.Engine.PushInput(InputEvent.Of(a));
        return actions;
    }

    private static SDL_GamepadButton ButtonFor(InputAction action) => action switch
    {
        InputAction.Left => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_LEFT,
        InputAction.Right => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_RIGHT,
        InputAction.Up => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_UP,
        InputAction.Down => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_DPAD_DOWN,
        InputAction.Select => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_SOUTH,
        InputAction.Back => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_EAST,
        InputAction.Next => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_WEST,
        InputAction.Previous => SDL_GamepadButton.SDL_GAMEPAD_BUTTON_NORTH,
        _ => throw new ArgumentException($"no gamepad button gives {action}"),
    };

    // A player's key, pressed and let go on the virtual gamepad; what SDL reports of it is what the engine gets.
    private void Press(InputEvent e)
    {
        var action = e.Kind == InputKind.Back ? InputAction.Back : e.Kind == InputKind.Action ? e.Action : throw new ArgumentException($"a gamepad gives no {e.Kind}");
        var button = ButtonFor(action);
        Assert.True(SDL_SetJoystickVirtualButton(_joystick, (int)button, true), SDL_GetError());
        Assert.Equal([action], Pump());
        SDL_SetJoystickVirtualButton(_joystick, (int)button, false);
        Pump();
    }

    [Fact]
    public void The_menu_and_the_odd_one_out_are_played_with_the_d_pad_and_A()
    {
        _host.Engine.Focus.Mode = InputMode.Parse("keys")!;
        var run = new PlayRun(_host.Engine, Finishers.For(IntrusFinisher.Scene), PlayInput.Keys, Press);
        while (run.BeforeFrame()) _host.Frames();
        Assert.True(_host.WasPosted(GameEvents.ReturnToMenu));
        Assert.NotNull(_host.Engine.Screens.Find(MenuSteps.MenuScreen));
        var sounds = _host.Sounds.Select(s => s.Name).ToList();
        Assert.Contains("intrus_end", sounds);
        Assert.Contains(FocusRing.TickSound, sounds);
    }
}
