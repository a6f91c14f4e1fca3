using System.Numerics;
using System.Text.Json;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Scene;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Layouts;

/// <summary>Builds object trees from layout documents: screens under a canvas root, and templates.</summary>
public sealed class LayoutBuilder
{
    private readonly Engine _engine;
    private LayoutValueReader? _values;
    // A template that cannot be read is said once, not at every object asked of it.
    private readonly HashSet<string> _reportedTemplates = new(StringComparer.Ordinal);
    // Each layout file is read and parsed once: a screen comes back again and again, and a template is built for
    // every card or button. A file that could not be read or parsed is tried again the next time.
    private readonly Dictionary<string, LayoutDocument> _documents = new(StringComparer.Ordinal);

    internal LayoutBuilder(Engine engine) => _engine = engine;

    private LayoutValueReader Values => _values ??= new LayoutValueReader(_engine.Resources);

    /// <summary>
    /// The parsed layout file at <paramref name="path"/> (<c>layouts/NAME</c>, <c>templates/NAME</c>); none when it
    /// cannot be read, with the problem if there is one.
    /// </summary>
    /// <exception cref="LayoutException">The file is not a layout.</exception>
    internal LayoutDocument? Document(string path, out string? problem)
    {
        problem = null;
        if (_documents.TryGetValue(path, out var parsed)) return parsed;
        var json = _engine.Resources.Text(path, out problem);
        if (json is null) return null;
        return _documents[path] = LayoutDocument.Parse(json, path + ".json");
    }

    /// <summary>Builds a screen: a root object named like the screen, with a canvas, holding the file's objects.</summary>
    internal SceneObject BuildScreen(LayoutDocument doc, Screen screen)
    {
        var root = new SceneObject(screen.Name, screen);
        root.LocalScale = new Vector3(Camera.CanvasScale);
        root.AddComponent<Canvas>();
        try
        {
            var refs = new List<Action>();
            foreach (var spec in doc.Objects) BuildObject(spec, root, doc.File, refs);
            foreach (var resolve in refs) resolve();
        }
        catch
        {
            root.DestroyNow();
            throw;
        }
        return root;
    }

    /// <summary>Makes an object tree from <c>templates/NAME.json</c> under a parent (none: a root of the active screen).</summary>
    public SceneObject? InstantiateTemplate(string name, SceneObject? parent)
    {
        string path = "templates/" + name, file = path + ".json";
        try
        {
            var doc = Document(path, out var problem);
            if (doc is null)
            {
                if (_reportedTemplates.Add(name)) Log.Write(problem ?? $"Template not found: {name}");
                return null;
            }
            if (doc.Objects.Count != 1) throw new LayoutException(file, "", "a template holds exactly one object");
            var built = _engine.Screens.Build(() =>
            {
                var refs = new List<Action>();
                var o = BuildObject(doc.Objects[0], parent, file, refs);
                foreach (var resolve in refs) resolve();
                return o;
            });
            if (!_engine.Screens.IsBuilding) built.CreatePendingComponents();
            return built;
        }
        catch (LayoutException e)
        {
            Log.Write(e.Message);
            return null;
        }
    }

    private SceneObject BuildObject(ObjectSpec spec, SceneObject? parent, string file, List<Action> refs)
    {
        var o = new SceneObject(spec.Name, parent);
        if (spec.Position is { } p) o.LocalPosition = new Vector3(p.ElementAtOrDefault(0), p.ElementAtOrDefault(1), p.ElementAtOrDefault(2));
        if (spec.Rotation is { } r) o.LocalEulerAngles = new Vector3(r.ElementAtOrDefault(0), r.ElementAtOrDefault(1), r.ElementAtOrDefault(2));
        if (spec.Scale is { } s) o.LocalScale = new Vector3(s.ElementAtOrDefault(0), s.ElementAtOrDefault(1), s.Length > 2 ? s[2] : 1);
        if (spec.Size is { } z) o.Size = new Vector2(z.ElementAtOrDefault(0), z.ElementAtOrDefault(1));
        if (!spec.Active) o.SetActive(false);
        foreach (var (typeName, fields) in spec.Components)
        {
            var shape = ComponentRegistry.Find(typeName) ?? throw new LayoutException(file, spec.Path, $"unknown component type \"{typeName}\"");
            var component = o.AddComponent(shape.New());
            SetFields(shape, component, fields, file, spec.Path, o, refs);
        }
        foreach (var child in spec.Children) BuildObject(child, o, file, refs);
        return o;
    }

    private void SetFields(ComponentShape shape, Component component, JsonElement fields, string file, string path, SceneObject owner, List<Action> refs)
    {
        foreach (var field in fields.EnumerateObject())
        {
            if (field.Name == "type") continue;
            var member = shape.FindMember(field.Name) ?? throw new LayoutException(file, path, $"unknown field \"{field.Name}\" of {shape.Name}");
            if (member.Type == typeof(SceneObject))
            {
                string target = field.Value.GetString() ?? "";
                refs.Add(() =>
                {
                    var found = target.Length == 0 ? owner : owner.Root.Find(target) ?? throw new LayoutException(file, path, $"no object \"{target}\" for field \"{field.Name}\"");
                    member.Set(component, found);
                });
                continue;
            }
            object? value;
            Values.MissingPictures.Clear();
            try { value = Values.Read(field.Value, member.Type); }
            catch (FormatException e)
            {
                throw new LayoutException(file, path, $"bad value for field \"{field.Name}\" of {shape.Name}: {e.Message}");
            }
            member.Set(component, value);
            if (Values.MissingPictures.Count > 0 && component is Image { Sprite: null } image) image.PictureMissing = true;
            foreach (var picture in Values.MissingPictures)
                Log.Write($"{file}: {path}: picture \"{picture}\" of field \"{field.Name}\" of {shape.Name} is missing or unreadable; left empty");
        }
    }
}
