namespace Coquelicot.Autoplay;

/// <summary>
/// A finished game that the monkey can play between its random stretches: a player that starts on the menu and
/// ends back on it, made afresh for each game from the monkey's own random source (to pick a level, say).
/// </summary>
public sealed record Finisher(string Name, Func<Random, IPlayer> Create);
