using System.Globalization;
using System.Numerics;
using Coquelicot.Game;
using Coquelicot.Platform;

namespace Coquelicot.Tests.Game;

/// <summary>Plays the lotto's board screen the way a child would: waits for the pile, then drags tokens.</summary>
internal sealed class LotoPlayer
{
    public const string BoardRoot = "lotoQuestion/LotoQuestion";
    private readonly HeadlessHost _host;
    private MaxilotoQuestion? _last;

    public LotoPlayer(HeadlessHost host) => _host = host;

    /// <summary>The board screen's controller; fails when the screen is not loaded.</summary>
    public MaxilotoQuestion Board => _host.Require(BoardRoot).GetComponent<MaxilotoQuestion>()!;

    private MaxilotoQuestion? LoadedBoard =>
        _host.Engine.Screens.Find("lotoQuestion") is null ? null : Board;

    /// <summary>Runs until a board screen other than the last one waited for has dealt its pile and its card has arrived.</summary>
    public MaxilotoQuestion WaitForDeal()
    {
        _host.RunUntil("a new board dealt", () => LoadedBoard is { } b && b != _last && Dealt(b), 8);
        _last = Board;
        return _last;
    }

    private bool Dealt(MaxilotoQuestion b) =>
        b.lesJetons.Count == 6 + MaxilotoQuestion.Decoys(b.niveau)
        && b.lesJetons.All(t => !_host.Engine.Tweens.IsTweening(t)) && !_host.Engine.Tweens.IsTweening(b.carte!);

    public SceneObject Token(string name) => Board.lesJetons.Single(t => t.Name == name);

    public IEnumerable<SceneObject> Decoys => Board.lesJetons.Where(t => !Board.planche.Contains(t.Name));

    /// <summary>The picture place of the card that shows <paramref name="name"/>.</summary>
    public SceneObject PlaceOf(string name) =>
        Board.carte!.Find("img" + (Board.planche.IndexOf(name) + 1).ToString(CultureInfo.InvariantCulture))!;

    public static bool IsPlaced(SceneObject token) => token.Parent?.Parent?.Name == "carte";

    /// <summary>Drags a token from its centre to <paramref name="offsetWorld"/> world units from the centre of <paramref name="target"/>.</summary>
    public void DragTo(SceneObject token, SceneObject target, Vector2 offsetWorld = default) =>
        _host.Drag(token, _host.ScreenPointOf(target) + offsetWorld * _host.Engine.Camera.PixelsPerUnit);

    /// <summary>Drags every board picture still in the pile onto its place.</summary>
    public void PlaceAll()
    {
        foreach (var name in Board.planche.ToList())
        {
            var token = Token(name);
            if (!IsPlaced(token)) DragTo(token, PlaceOf(name));
        }
    }

    public int Effects(string name) => _host.Sounds.Count(s => s.Kind() == "sfx" && s.Name == name);
}
