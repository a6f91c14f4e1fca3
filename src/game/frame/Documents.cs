using Coquelicot.Platform;

namespace Coquelicot.Game;

/// <summary>The data documents, fetched by name from the content's documents folder.</summary>
public static class Documents
{
    /// <summary>Loads and parses a document ("gameData", "objets", "loto", "intrus"); none when it is missing.</summary>
    public static JsonValue? load(string name)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        var text = engine.Resources.Text("documents/" + name);
        if (text is null) { Log.Write("Document not found: " + name); return null; }
        return JsonValue.Parse(text);
    }
}
