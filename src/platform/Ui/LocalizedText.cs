/*
 * Writes a term's translation into the label on the same object, when the term is set and, between
 * creation and destruction, at each language change.
 */
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;

namespace Coquelicot.Platform.Ui;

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
        // Otherwise the event would keep a reference to this component after its destruction.
        if (_subscribed) Engine.Localization.LanguageChanged -= Refresh;
    }

    private void Refresh()
    {
        // An empty term leaves the label's text as it was; clearing the term does not blank it.
        if (!IsAlive || _term.Length == 0) return;
        var label = Owner.GetComponent<Label>();
        if (label is not null) label.Text = Engine.Localization.Get(_term);
    }
}
