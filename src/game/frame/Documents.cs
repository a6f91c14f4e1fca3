
using Coquelicot.Platform;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>A data document that cannot be used: the message names the file and where it is wrong.</summary>
public sealed class DocumentException(string file, string problem) : Exception($"{file}: {problem}")
{
    public string File { get; } = file;
}

/// <summary>The data documents, fetched by name from the content's documents folder.</summary>
public static class Documents
{
    public const string Folder = "documents";

    /// <summary>The documents of a content folder: the names of its <c>documents/*.json</c> files, sorted.</summary>
    public static IReadOnlyList<string> In(ResourceStore store) => store.List(Folder, ".json");

    /// <summary>The screen names of the game document's games, in the menu's order; none when the document is missing.</summary>
    /// <exception cref="DocumentException">The document is not valid JSON.</exception>
    public static IReadOnlyList<string> GameScenes(ResourceStore store) =>
        Load(store, "gameData")?["games"]?.Items.Select(g => g["scene"]?.String).OfType<string>().ToList() ?? [];

    /// <summary>The file of a document, as messages name it.</summary>
    public static string FileOf(string name) => $"documents/{name}.json";

    /// <summary>Loads and parses a document ("gameData", "objets", "loto", "intrus"); none when it is missing.</summary>
    /// <exception cref="DocumentException">The document is not valid JSON.</exception>
    public static JsonValue? load(string name)
    {
        var engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        return Load(engine.Resources, name);
    }

    /// <inheritdoc cref="load"/>
    public static JsonValue? Load(ResourceStore store, string name)
    {
        var text = store.Text("documents/" + name, out var problem);
        if (text is null) { Log.Write(problem ?? "Document not found: " + name); return null; }
        return Parse(name, text);
    }

    /// <exception cref="DocumentException">The text is not valid JSON.</exception>
    public static JsonValue Parse(string name, string text)
    {
        try { return JsonValue.Parse(text); }
        catch (FormatException e) { throw new DocumentException(FileOf(name), e.Message); }
    }
}
