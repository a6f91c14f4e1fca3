using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;

namespace Coquelicot.Platform.Ui;

/// <summary>
/// Marks what a child can touch as a stop of the focus (keys, a gamepad, switches): select does what a tap on it
/// does. The widgets that make an object touchable declare it; a screen adds what it knows more (its main target,
/// its back button, drop places, a digit).
/// </summary>
public sealed class FocusTarget : Component
{
    /// <summary>Where the focus starts on its screen; among several, the one nearest the view's centre.</summary>
    public bool main;
    /// <summary>The back action selects it while it can be reached. The focus does not start on it.</summary>
    public bool back;
    /// <summary>The focus may start on it when its screen has no main target (false for the buttons over every screen).</summary>
    public bool start = true;
    /// <summary>A stop of the focus; false for a target reached only by the back action or its digit.</summary>
    public bool inOrder = true;
    /// <summary>Select picks it up; it then follows the focus over the drop places until select drops it.</summary>
    public bool carry;
    /// <summary>A place a carried target can be dropped on: the focus stops there only while carrying.</summary>
    public bool drop;
    /// <summary>The digit key that selects it ("0" to "9"), if any.</summary>
    public string? digit;

    /// <summary>Whether it takes a selection now (a button turned off does not); none: always.</summary>
    public Func<bool>? Available;

    /// <summary>Takes left (-1) and right (+1) while focused, rather than moving the focus; true when it did.</summary>
    public Func<int, bool>? Horizontal;

    /// <summary>
    /// Takes next (+1) and previous (-1), and the scan's steps, while focused (a row of pages that shows one at a
    /// time steps through its pages); false when it has none left that way and the focus goes on in reading order.
    /// </summary>
    public Func<int, bool>? Step;

    /// <summary>Called when the focus comes to it.</summary>
    public event Action? Focused;

    internal bool IsAvailable => Available?.Invoke() != false;

    internal void RaiseFocused() => Focused?.Invoke();

    /// <summary>The target on <paramref name="o"/>, added when there is none.</summary>
    public static FocusTarget On(SceneObject o) => o.GetComponent<FocusTarget>() ?? o.AddComponent<FocusTarget>();
}
