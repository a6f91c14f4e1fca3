
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// The on-screen console: the last lines of the debug trace, a language switch and a show/hide toggle.
/// Its object has a child "Text" (the panel that is shown and hidden) whose child "Text" carries the label, and a
/// button "lang" whose "label" shows the current language and goes to the next one of the content's tables.
/// </summary>
public class DebugConsole : BGBehaviour
{
    public const int MaxLines = 10;

    public static DebugConsole? instance;

    /// <summary>The last lines, oldest first.</summary>
    public List<string> lines = new();
    public Label? text;

    protected override void OnCreated()
    {
        base.OnCreated();
        instance = this;
        lines = new List<string>();
        Owner.KeepAcrossLoads();
        text = Owner.Find("Text/Text")?.GetComponent<Label>();
        ShowLang();
    }

    public void addLine(string s)
    {
        lines.Add(s);
        if (lines.Count > MaxLines) lines.RemoveAt(0);
        if (text != null) text.Text = string.Join("\n", lines);
    }

    public void setLang(string l)
    {
        Engine.Localization.Language = l;
        traceDebug("lang", Engine.Localization.Language);
        ShowLang();
    }

    /// <summary>Switches to the language after the current one, in the order of the content's tables.</summary>
    public void nextLang()
    {
        var languages = Engine.Localization.Languages;
        if (languages.Count == 0) return;
        int current = languages.ToList().IndexOf(Engine.Localization.Language);
        setLang(languages[(current + 1) % languages.Count]);
    }

    void ShowLang()
    {
        if (Owner.Find("lang/label")?.GetComponent<Label>() is { } label) label.Text = Engine.Localization.Language;
    }

    /// <summary>Shares a screenshot of the default band, for developers to try the sharing.</summary>
    public void clickShare() => _shareScreen(Trad.GetText("app_name"), "", default);

    /// <summary>Shows or hides the panel.</summary>
    public void clickToggle(bool active) => Owner.Find("Text")?.SetActive(active);

    /// <summary>Shows the panel when hidden and hides it when shown (the layout's toggle button).</summary>
    public void clickToggle()
    {
        var panel = Owner.Find("Text");
        if (panel is not null) clickToggle(!panel.ActiveSelf);
    }

}
