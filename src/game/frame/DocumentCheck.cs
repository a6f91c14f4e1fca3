using System.Globalization;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Json;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Pictures;
using Coquelicot.Platform.Resources;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Game;

/// <summary>
/// Checks the data documents of a content folder as a whole: each document of its documents folder must be valid JSON,
/// an object, and hold what the games read in it (the keys they need, of the right kind, and enough objects and board
/// pictures for every game), by the check of its file. A missing document is left to its readers, which log it.
/// </summary>
public static class DocumentCheck
{
    /// <summary>The most objects a game deals: memory's nine pairs.</summary>
    public const int MinObjects = 9;
    public const int PicturesPerBoard = 6;

    /// <summary>What is wrong with the first document that cannot be used, naming its file and where; none when all can.</summary>
    public static string? FirstProblem(ResourceStore store)
    {
        foreach (var name in Documents.In(store))
        {
            if (store.Text("documents/" + name, out var refused) is not { } text)
            {
                if (refused != null) return refused;
                continue;
            }
            try { Check(name, new Node(Documents.Parse(name, text), "")); }
            catch (DocumentException e) { return e.Message; }
        }
        return null;
    }

    static void Check(string name, Node root)
    {
        try
        {
            root.Object();
            if (Checks.TryGetValue(name, out var check)) check(root);
        }
        catch (ShapeException e) { throw new DocumentException(Documents.FileOf(name), e.Message); }
    }

    /// <summary>What each document must hold beyond being an object, by its file's name.</summary>
    static readonly Dictionary<string, Action<Node>> Checks = new(StringComparer.Ordinal)
    {
        ["gameData"] = GameDocument,
        ["objets"] = ObjectDocument,
        ["loto"] = BoardDocument,
    };

    /// <summary>The documents that have a check of their own.</summary>
    internal static IReadOnlyCollection<string> Checked => Checks.Keys;

    static void GameDocument(Node root)
    {
        foreach (var game in root["games"].Array(min: 1))
            foreach (var key in new[] { "scene", "txt", "img" }) game[key].Text();
        ButtonOf(root["achatbt"]);
        if (root["buylink_export"].Exists)
        {
            root["buylink_export"].Text();
            ButtonOf(root["achatbt_export"]);
        }
        var colors = root["colors"];
        if (colors["light"].Exists && colors["normal"].Exists && colors["dark"].Exists)
            foreach (var key in new[] { "light", "normal", "dark", "menu" }) colors[key].Colour();
        root["imgmemory"].Text();
    }

    static void ButtonOf(Node button)
    {
        button.Object();
        button["texture"].Text();
        button["txt"].Text();
    }

    static void ObjectDocument(Node root)
    {
        foreach (var item in root["objets"].Array(min: MinObjects))
        {
            item["obj"].Text();
            item["son"].Bool();
        }
    }

    static void BoardDocument(Node root)
    {
        foreach (var board in root["planches"].Array(min: 1))
        {
            foreach (var picture in board["planche"].Array(min: PicturesPerBoard, max: PicturesPerBoard)) picture.Text();
            board["col"].Colour();
            board["coljeton"].Colour();
        }
    }

    sealed class ShapeException(string message) : Exception(message);

    /// <summary>A value of a document with its path ("planches[2].planche"), or a missing one.</summary>
    readonly record struct Node(JsonValue? Value, string Path)
    {
        public Node this[string key] => new(Value?[key], Path.Length == 0 ? key : $"{Path}.{key}");

        public bool Exists => Value is not null;

        JsonValue Present => Value ?? throw new ShapeException($"{Where} is missing");

        string Where => Path.Length == 0 ? "the document" : $"\"{Path}\"";

        public void Object()
        {
            if (!Present.IsObject) throw new ShapeException($"{Where} must be an object");
        }

        public List<Node> Array(int min, int max = int.MaxValue)
        {
            var value = Present;
            if (!value.IsArray) throw new ShapeException($"{Where} must be an array");
            if (value.Count < min || value.Count > max)
                throw new ShapeException($"{Where} has {value.Count} elements, needs {(min == max ? $"exactly {min}" : $"at least {min}")}");
            var path = Path;
            return value.Items.Select((item, i) => new Node(item, $"{path}[{i.ToString(CultureInfo.InvariantCulture)}]")).ToList();
        }

        public void Text()
        {
            if (Present.String is null) throw new ShapeException($"{Where} must be a text");
        }

        public void Bool()
        {
            if (Present.ToString() is not ("true" or "false")) throw new ShapeException($"{Where} must be true or false");
        }

        public void Colour()
        {
            if (!ColorConversions.TryParseHtml(Present.String, out _)) throw new ShapeException($"{Where} must be a colour (#RRGGBB or a name), not {Present}");
        }
    }
}
