using System.Numerics;
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>Base of every screen controller: readiness, instruction replay, return to the menu, click sounds,
/// selection squares.</summary>
public class SceneBase : BGBehaviour
{
    /// <summary>The screen's instruction voices, replayed on "ReadInstruction".</summary>
    protected internal List<string>? instruction;

    /// <summary>Selection squares made by <see cref="selectImageCarre(SceneObject, Color, int)"/> and not yet cleared.</summary>
    protected internal List<SceneObject> fondsGo = new();

    public void InitObservers() => Engine.Notifications.AddObserver(this, GameEvents.ReadInstruction);

    public void SceneInited() => Engine.Notifications.Post(this, GameEvents.SceneInited);

    public void ReadInstruction()
    {
        if (ClipSonArray.isPlaying) return;
        if (instruction is { Count: > 0 }) ClipSonArray.create(instruction);
    }

    public void gotoAccueil() => Engine.Notifications.Post(this, GameEvents.ReturnToMenu);

    public void sfxBt(int n)
    {
        string? name = n switch { 1 => "clic", 2 => "clic2", 3 => "clic3", _ => null };
        if (name is not null) sfx(name, 1, false);
    }

    /// <summary>Draws a plain square of <paramref name="couleur"/> behind <paramref name="go"/>, <paramref name="largeurTrait"/> wider and higher.</summary>
    public void selectImageCarre(SceneObject go, Color couleur, int largeurTrait)
    {
        fondsGo.Add(MakeSquare(go, couleur, largeurTrait));
    }

    public void destroyOneCarre(string name)
    {
        foreach (var square in fondsGo)
            if (square != null && square.Name == name) square.Destroy();
    }

    public override void destroyAllCarres()
    {
        foreach (var square in fondsGo)
            if (square != null) square.Destroy();
        fondsGo = new List<SceneObject>();
    }

    internal static SceneObject MakeSquare(SceneObject go, Color couleur, int largeurTrait)
    {
        var square = new SceneObject(go.Name + "_fondCarre", go.Parent)
        {
            LocalPosition = go.LocalPosition,
            LocalScale = go.LocalScale,
            Size = go.Size + new Vector2(largeurTrait, largeurTrait),
        };
        square.AddComponent<Image>().Color = couleur;
        square.SetAsFirstSibling();
        return square;
    }
}
