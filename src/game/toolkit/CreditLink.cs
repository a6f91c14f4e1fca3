
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// A button that opens a web page once a grown-up has passed the parental gate. The address is the current
/// language's text of the term <see cref="link"/>, or of <see cref="link"/> followed by "_android" unless
/// <see cref="universal"/> is set. The link hears the gate only from its click until the gate closes.
/// </summary>
public sealed class CreditLink : BGBehaviour
{
    public const string AndroidSuffix = "_android";

    public string link = "";
    public bool universal;

    protected override void OnFirstFrame() =>
        SimpleUiButton.CreateComponent(Owner, link, ButtonTransition.Animation).onClick = clickLink;

    private void clickLink(object? info)
    {
        PGate.ObserveOutcomes(this);
        PGate.show();
    }

    public void ParentalOK()
    {
        CallLater(nameof(removeListeners), 0);
        string term = universal ? link : link + AndroidSuffix;
        var localization = Engine.Localization;
        if (!localization.Has(term))
        {
            trace("lien sans adresse :", term, localization.Language);
            return;
        }
        Engine.Links?.Open(localization.Get(term));
    }

    public void ParentalKO() => CallLater(nameof(removeListeners), 0);

    /// <summary>Scheduled by the two outcomes: an observer never leaves the bus while it delivers.</summary>
    public void removeListeners() => PGate.StopObservingOutcomes(this);
}
