using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Translations;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// The menu of games: a paged carousel with one button per game of the game document, its page icons, the buy
/// button behind the parental gate, and the information and back buttons. It sits on the carousel's content; the
/// carousel's parent is the menu root. It remembers the page of the last game launched under "MenuPosition".
/// </summary>
public sealed class GameMenu : SceneBase
{
    public const string MenuPositionKey = "MenuPosition";
    public const string ButtonTemplate = "gameButton";
    private const float SlowGlideRate = 2f;
    private const float QuickGlideRate = 10f;
    private const float ZoomScale = 3f;
    private const float ZoomDropY = -300f;
    private const float ZoomSeconds = 0.3f;

    /// <summary>The name of the game-button template.</summary>
    public string gameButton = ButtonTemplate;
    public SceneObject? btAchat;
    public List<SceneObject> buttonList = new();
    public JsonValue? gameData;

    private PagedCarousel _carousel = null!;
    // The title voice of each game button; none where the document names none.
    private readonly List<string?> _titles = new();
    // The page the carousel last came to rest on, whose title was said (or needs none).
    private int _restPage = -1;
    // The slow glide after the title screen shows the games without naming them.
    private bool _quietGlide;
    private SceneObject _menuRoot = null!;
    // A game was asked for and the menu zoomed out; it is still here when that screen could not be loaded.
    private bool _launching;
    // The place in the game document of each page's game: the menu shows only the games that the settings show.
    private readonly List<int> _documentIndex = new();

    protected override void OnCreated()
    {
        _carousel = Owner.Parent!.GetComponent<PagedCarousel>()!;
        _menuRoot = _carousel.Owner.Parent!;
        _carousel.Owner.Size = _carousel.Owner.Size with { Y = 324f };
        FitCarousel();
        Engine.ViewSizeChanged += FitCarousel;

        gameData = Documents.load("gameData");
        Engine.Notifications.Post(this, GameEvents.MenuInited);

        var icons = _menuRoot.Find("iconselection")!;
        var games = gameData?["games"];
        GameData.dataJson = gameData;
        var shown = ParentSettings.For(Engine).ShownScenes();
        for (int i = 0; i < Math.Max(0, games?.Count ?? 0); i++)
        {
            var game = games![i]!;
            string scene = game["scene"]?.String ?? "";
            if (!shown.Contains(scene)) continue;
            var g = Engine.Instantiate(gameButton, Owner);
            if (g is null) break;
            g.LocalPosition = Vector3.Zero;
            int page = buttonList.Count;
            initButton(g, scene, game["txt"]?.String ?? "", game["img"]?.String ?? "", page);
            _documentIndex.Add(i);
            _titles.Add(game["title"]?.String);
            if (page > 0) icons.GetChild(0).Clone(icons);
        }

        GameData.applyColors(gameData);
        SetUpBuyButton();
        GameData.dataJson = gameData;
        _carousel.SelectedColor = GameData.colorNormal;
        _carousel.UnselectedColor = GameData.colorLight;

        SetUpButton("infos", "bt_info", "infos", ButtonTransition.ColorTint, clickInfos);
        SetUpButton("Back", "bt_retour", "back", ButtonTransition.Animation, clickBack);
        // The pages are the game buttons alone: the sounds the menu plays are children of the content too.
        FocusTarget.On(_menuRoot.Find("Back")!).back = true;
        _carousel.SetPages(buttonList);
        _carousel.Settled += SayTitleOnArrival;
        _carousel.DragBegan += StopTitle;
    }

    /// <summary>A game that a swipe or a tap brought to the middle says its title.</summary>
    private void SayTitleOnArrival(int page)
    {
        bool quiet = _quietGlide;
        _quietGlide = false;
        if (page == _restPage) return;
        _restPage = page;
        if (quiet || page >= _titles.Count || _titles[page] is not { Length: > 0 } title) return;
        ClipSonArray.create(new List<string> { title });
    }

    /// <summary>The next move cuts the title being said.</summary>
    private void StopTitle()
    {
        _quietGlide = false;
        ClipSon.killVoix(false);
        ClipSonArray.kill();
    }

    private void SetUpBuyButton()
    {
        GameData.buyGameLink = null;
        var french = _menuRoot.Find("btAchat")!;
        var export = _menuRoot.Find("btAchat_export")!;
        if (Engine.Localization.Language == "fr")
        {
            french.SetActive(true);
            export.SetActive(false);
            btAchat = french;
            SetUpBuyButton(gameData?["achatbt"]);
            GameData.buyGameLink = Trad.GetText("buylink_android");
        }
        else if (gameData?["buylink_export"]?.String is { } exportLink)
        {
            french.SetActive(false);
            export.SetActive(true);
            btAchat = export;
            var label = export.Find("label")?.GetComponent<Label>();
            if (label is not null) label.Color = GameData.colorMenu;
            SetUpBuyButton(gameData["achatbt_export"]);
            GameData.buyGameLink = exportLink;
        }
    }

    private void SetUpBuyButton(JsonValue? entry)
    {
        var image = btAchat!.GetComponent<Image>();
        if (image is not null && entry?["texture"]?.String is { } texture) image.ShowPicture(texture);
        var label = btAchat.Find("label")?.GetComponent<Label>();
        if (label is not null && entry?["txt"]?.String is { } term) Trad.loc(label, term);
        SimpleUiButton.CreateComponent(btAchat, null, ButtonTransition.Animation).onClick = clickAchat;
    }

    private void SetUpButton(string name, string sprite, string payload, ButtonTransition transition, OnClick click)
    {
        var o = _menuRoot.Find(name)!;
        var image = o.GetComponent<Image>();
        if (image is not null) image.ShowPicture("textures/" + sprite);
        SimpleUiButton.CreateComponent(o, payload, transition).onClick = click;
    }

    public void initButton(SceneObject g, string scene, string txt, string img, int index)
    {
        var face = g.GetChild(0);
        var button = face.GetComponent<Button>() ?? face.AddComponent<Button>();
        button.Clicked += () => launchGame(scene, index);
        var text = face.Find("Text")?.GetComponent<Label>();
        if (text is not null) Trad.loc(text, txt);
        var image = face.GetComponent<Image>();
        if (image is not null) image.ShowPicture(img);
        buttonList.Add(g);
        DeclareFocus(face, index);
    }

    // The centred game is the focus's stop among the games, and its start. Left and right turn the carousel, and the
    // focus goes with it; next and the scan step through the games, then on to the buttons, and come back to the first.
    private void DeclareFocus(SceneObject face, int index)
    {
        var focus = FocusTarget.On(face);
        focus.main = true;
        focus.Available = () => _carousel.CurrentPage == index;
        focus.Horizontal = by =>
        {
            int page = Math.Clamp(index + by, 0, buttonList.Count - 1);
            if (page != index) Engine.Focus.FocusOn(buttonList[page].GetChild(0));
            return true;
        };
        focus.Step = by =>
        {
            int page = index + by;
            if (page >= 0 && page < buttonList.Count)
            {
                Engine.Focus.FocusOn(buttonList[page].GetChild(0));
                return true;
            }
            // The carousel waits on its first game for the focus's next time round.
            GlideTo(by > 0 ? 0 : buttonList.Count - 1);
            return false;
        };
        focus.Focused += () =>
        {
            if (!_launching) GlideTo(index);
        };
    }

    private void GlideTo(int page)
    {
        _carousel.DecelerationRate = QuickGlideRate;
        _carousel.GlideToPage(page);
        _carousel.SelectPageIcon(page);
    }

    protected override void OnDestroyed()
    {
        Engine.ViewSizeChanged -= FitCarousel;
        _carousel.Settled -= SayTitleOnArrival;
        _carousel.DragBegan -= StopTitle;
    }

    /// <summary>The carousel's pages as wide as the view's shape asks: 270 on a 4:3 view, 360 on 16:9; again when the view changes.</summary>
    private void FitCarousel()
    {
        float screenRatio = (float)Engine.ViewHeight / Engine.ViewWidth;
        _carousel.SetPageWidth(270f / (screenRatio * 1.3333334f));
    }

    protected override void OnFirstFrame()
    {
        var layer = InterfGame.instance;
        if (layer != null && layer.fromHome)
        {
            layer.fromHome = false;
            int last = Math.Max(0, buttonList.Count - 1);
            _carousel.JumpToPage(last);
            _carousel.SelectPageIcon(last);
            _restPage = last;
            CallLater(nameof(delayedLerp), 0.3f);
        }
        else
        {
            int page = PageOf(Engine.Settings?.GetInt(MenuPositionKey, 0) ?? 0);
            _carousel.JumpToPage(page);
            _carousel.SelectPageIcon(_carousel.CurrentPage);
            _restPage = _carousel.CurrentPage;
        }

        _menuRoot.LocalScale = new Vector3(ZoomScale);
        _menuRoot.LocalPosition = new Vector3(0, ZoomDropY, 0);
        ZoomTo(1, 0);
        sfx("carte", 1, false);
    }

    /// <summary>
    /// The page of the game remembered by its place in the game document; a game now hidden gives the nearest game
    /// shown (the following one before the one before).
    /// </summary>
    public int PageOf(int documentIndex)
    {
        int best = 0;
        for (int page = 0; page < _documentIndex.Count; page++)
        {
            int distance = Math.Abs(_documentIndex[page] - documentIndex), bestDistance = Math.Abs(_documentIndex[best] - documentIndex);
            if (distance < bestDistance || distance == bestDistance && _documentIndex[page] > _documentIndex[best]) best = page;
        }
        return best;
    }

    private void ZoomTo(float scale, float y)
    {
        Engine.Tweens.Scale(_menuRoot, new Vector3(scale), ZoomSeconds);
        Engine.Tweens.MoveLocalY(_menuRoot, y, ZoomSeconds);
    }

    /// <summary>Each game button shrinks with its distance from the carousel's centre. A game that could not be
    /// loaded leaves the menu in place: it zooms back in.</summary>
    protected override void OnUpdate()
    {
        if (_launching && InterfGame.instance is not { loadingScreen: true })
        {
            _launching = false;
            ZoomTo(1, 0);
        }
        var content = Owner.LocalPosition;
        foreach (var g in buttonList)
        {
            if (g == null) continue;
            float d = (g.LocalPosition + content).Length();
            float s = (1.5f - Math.Min(0.6f, d / 250f)) * 0.5f;
            g.LocalScale = new Vector3(s);
        }
    }

    public void delayedLerp()
    {
        _carousel.DecelerationRate = SlowGlideRate;
        _quietGlide = true;
        _carousel.GlideToPage(0);
    }

    /// <summary>Launches the centred game; a tap on another game brings it to the centre first.</summary>
    public void launchGame(string scene, int index)
    {
        sfxBt(2);
        int page = _carousel.CurrentPage;
        trace("launchGame", index, page);
        if (index != page)
        {
            StopTitle();
            _carousel.DecelerationRate = QuickGlideRate;
            _carousel.GlideToPage(index);
            return;
        }
        Engine.Settings?.SetInt(MenuPositionKey, page < _documentIndex.Count ? _documentIndex[page] : page);
        InterfGame.instance?.loadScreen(scene, TransitionType.t1);
        _launching = true;
        ZoomTo(ZoomScale, ZoomDropY);
        sfx("carte", 1, false);
    }

    public void clickBack(object? info)
    {
        sfxBt(3);
        InterfGame.instance?.loadScreen("home", TransitionType.t1);
    }

    public void clickInfos(object? infos)
    {
        sfxBt(2);
        InterfGame.instance?.loadScreen("infos", TransitionType.t1);
    }

    public void clickAchat(object? obj)
    {
        sfxBt(1);
        PGate.show();
        PGate.ObserveOutcomes(this);
    }

    public void ParentalOK()
    {
        CallLater(nameof(removeListeners), 0);
        if (GameData.buyGameLink is { Length: > 0 } link) Engine.Links?.Open(link);
    }

    public void ParentalKO() => CallLater(nameof(removeListeners), 0);

    public void removeListeners() => PGate.StopObservingOutcomes(this);
}
