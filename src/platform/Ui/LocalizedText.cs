namespace Coquelicot.Platform;

/// <summary>Keeps its object's label showing a localisation term in the current language.</summary>
public sealed class LocalizedText : Component
{
    private string _term = "";
    private bool _subscribed;

    public string Term
    {
        get => _term;
        set { _term = value ?? ""; Refresh(); }
    }

    protected override void OnCreated()
    {
        Engine.Localization.LanguageChanged += Refresh;
        _subscribed = true;
        Refresh();
    }

    protected override void OnDestroyed()
    {
        if (_subscribed) Engine.Localization.LanguageChanged -= Refresh;
    }

    private void Refresh()
    {
        if (!IsAlive || _term.Length == 0) return;
        var label = Owner.GetComponent<Label>();
        if (label is not null) label.Text = Engine.Localization.Get(_term);
    }
}

/// <summary>Turns its object about z at a steady rate.</summary>
public sealed class Spin : Component
{
    public float DegreesPerSecond { get; set; } = 90;

    protected override void OnUpdate()
    {
        var e = Owner.LocalEulerAngles;
        Owner.LocalEulerAngles = e with { Z = (e.Z + DegreesPerSecond * DeltaTime) % 360f };
        RequestFrames();
    }
}
