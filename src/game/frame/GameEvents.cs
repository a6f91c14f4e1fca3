namespace Coquelicot.Game;

/// <summary>The notification names of the game; each is also the name of the method that receives it.</summary>
public static class GameEvents
{
    public const string SceneInited = "SceneInited";
    public const string MenuInited = "MenuInited";
    public const string ReturnToMenu = "ReturnToMenu";
    public const string ReadInstruction = "ReadInstruction";
    public const string LoadMenu = "LoadMenu";
    public const string ParentalOK = "ParentalOK";
    public const string ParentalKO = "ParentalKO";
}

/// <summary>How a screen change looks: <see cref="t1"/> covers the screen first, <see cref="no"/> is immediate.</summary>
public enum TransitionType
{
    t1,
    no,
}
