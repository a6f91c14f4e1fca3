using System.Numerics;
using Coquelicot.Autoplay;
using Coquelicot.Game;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Headless;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Tests.Game;

/// <summary>The lotto finisher's steps and look-ups on one host, for tests that look between the steps.</summary>
internal sealed class LotoPlayer(HeadlessHost host)
{
    public const string BoardRoot = LotoFinisher.BoardRoot;
    private MaxilotoQuestion? _last;

    /// <summary>The board screen's controller; fails when the screen is not loaded.</summary>
    public MaxilotoQuestion Board => host.Require(BoardRoot).GetComponent<MaxilotoQuestion>()!;

    /// <summary>Runs until a board screen other than the last one waited for has dealt its pile and its card has arrived.</summary>
    public MaxilotoQuestion WaitForDeal()
    {
        host.Play(c => LotoFinisher.WaitForDeal(c, _last));
        _last = Board;
        return _last;
    }

    public SceneObject Token(string name) => LotoFinisher.Token(Board, name);

    public IEnumerable<SceneObject> Decoys => LotoFinisher.Decoys(Board);

    /// <summary>The picture place of the card that shows <paramref name="name"/>.</summary>
    public SceneObject PlaceOf(string name) => LotoFinisher.PlaceOf(Board, name);

    public static bool IsPlaced(SceneObject token) => LotoFinisher.IsPlaced(token);

    /// <summary>Drags a token from its centre to <paramref name="offsetWorld"/> world units from the centre of <paramref name="target"/>.</summary>
    public void DragTo(SceneObject token, SceneObject target, Vector2 offsetWorld = default) =>
        host.Queue(c => LotoFinisher.DragTo(c, token, target, offsetWorld));

    /// <summary>Drags every board picture still in the pile onto its place.</summary>
    public void PlaceAll() => host.Play(c => LotoFinisher.PlaceAll(c, Board));

    public int Effects(string name) => host.Effects(name);
}
