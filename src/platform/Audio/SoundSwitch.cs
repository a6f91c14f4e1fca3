namespace Coquelicot.Platform;

/// <summary>
/// Whether the sound is off: one state for the whole program (the M key, the settings, the command line), which the
/// sound output follows through <see cref="Changed"/>.
/// </summary>
public sealed class SoundSwitch
{
    private bool _muted;

    public bool Muted
    {
        get => _muted;
        set
        {
            if (_muted == value) return;
            _muted = value;
            Changed?.Invoke(value);
        }
    }

    /// <summary>Raised after every change, with the new state.</summary>
    public event Action<bool>? Changed;
}
