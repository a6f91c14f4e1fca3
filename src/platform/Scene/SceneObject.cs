using System.Numerics;
using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Layouts;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Scene;

/// <summary>
/// A node of a screen's tree: a name, an active flag, a transform relative to its parent,
/// a rectangle size for UI objects, and components.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<Component> _components = new();
    private Vector3 _localPosition;
    private Vector3 _localEuler;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Vector2 _size;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    private bool _activeSelf = true;
    private string _name;

    /// <summary>Creates an object at the root of the engine's active screen.</summary>
    public SceneObject(string name) : this(name, (SceneObject?)null) { }

    /// <summary>
    /// Creates an object under <paramref name="parent"/>, in the parent's engine; or, when none, at the root of the active
    /// screen of the engine running (the last one made).
    /// </summary>
    public SceneObject(string name, SceneObject? parent)
    {
        _name = name;
        Engine = parent?.Engine ?? Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        if (parent is not null) SetParent(parent, false);
        else Engine.Screens.AddRoot(this, null);
        Engine.MarkChanged();
    }

    /// <summary>Creates a root object of a given screen.</summary>
    internal SceneObject(string name, Screen screen)
    {
        _name = name;
        Engine = Engine.Current ?? throw new InvalidOperationException("No engine is running.");
        screen.AddRoot(this);
        Engine.MarkChanged();
    }

    public Engine Engine { get; }

    public string Name
    {
        get => _name;
        set => _name = value;
    }

    public SceneObject? Parent { get; private set; }

    /// <summary>The screen this object belongs to (through its root).</summary>
    public Screen? Screen { get; internal set; }

    public IReadOnlyList<SceneObject> Children => _children;
    public int ChildCount => _children.Count;
    public SceneObject GetChild(int index) => _children[index];

    public IReadOnlyList<Component> Components => _components;

    public override bool IsAlive => !IsDestroyed;
    internal bool IsDestroyed { get; private set; }
    internal bool DestroyRequested { get; private set; }

    // ---- activity

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o is not null; o = o.Parent)
                if (!o._activeSelf) return false;
            return !IsDestroyed;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        bool wasActive = ActiveInHierarchy;
        _activeSelf = active;
        Engine.MarkChanged();
        bool isActive = ActiveInHierarchy;
        if (!wasActive && isActive) ActivateTree();
        else if (wasActive && !isActive) DeactivateTree();
    }

    private void ActivateTree()
    {
        if (!_activeSelf) return;
        foreach (var c in _components.ToArray()) c.EnsureCreated();
        foreach (var child in _children.ToArray()) child.ActivateTree();
    }

    private void DeactivateTree()
    {
        foreach (var c in _components) Engine.Routines.StopAll(c);
        foreach (var child in _children) if (child._activeSelf) child.DeactivateTree();
    }

    // ---- hierarchy

    public int SiblingIndex
    {
        get => Parent is null ? Screen?.RootIndex(this) ?? 0 : Parent._children.IndexOf(this);
        set
        {
            if (Parent is null) { Screen?.SetRootIndex(this, value); Engine.MarkChanged(); return; }
            var list = Parent._children;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
            Engine.MarkChanged();
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;
    public void SetAsFirstSibling() => SiblingIndex = 0;

    /// <summary>Moves this object under a new parent (none: a root of the active screen).</summary>
    public void SetParent(SceneObject? parent, bool keepWorldPlacement = true)
    {
        if (parent is not null && parent.IsInSubtreeOf(this))
            throw new InvalidOperationException($"Cannot parent {Name} under its own descendant {parent.Name}.");
        Matrix4x4 world = WorldMatrix;
        bool wasActive = ActiveInHierarchy;
        if (Parent is not null) Parent._children.Remove(this);
        else Screen?.RemoveRoot(this);
        Parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            SetScreen(parent.Screen);
        }
        else Engine.Screens.AddRoot(this, null);
        if (keepWorldPlacement)
        {
            Matrix4x4 parentWorld = parent?.WorldMatrix ?? Matrix4x4.Identity;
            Matrix4x4.Invert(parentWorld, out var inv);
            Matrix4x4 local = world * inv;
            if (Matrix4x4.Decompose(local, out var s, out var r, out var t))
            {
                _localScale = s;
                _localRotation = r;
                _localEuler = EulerFromQuaternion(r);
                _localPosition = t;
            }
            else _localPosition = local.Translation;
        }
        MarkWorldDirty();
        Engine.MarkChanged();
        bool isActive = ActiveInHierarchy;
        if (!wasActive && isActive) ActivateTree();
        else if (wasActive && !isActive) DeactivateTree();
    }

    internal void SetScreen(Screen? screen)
    {
        Screen = screen;
        foreach (var c in _children) c.SetScreen(screen);
    }

    public bool IsInSubtreeOf(SceneObject ancestor)
    {
        for (var o = this; o is not null; o = o.Parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }

    public SceneObject Root
    {
        get
        {
            var o = this;
            while (o.Parent is not null) o = o.Parent;
            return o;
        }
    }

    /// <summary>The child at a path of names separated by "/", or none.</summary>
    public SceneObject? Find(string path)
    {
        SceneObject? current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            SceneObject? next = null;
            foreach (var c in current!._children)
                if (c.Name == part && !c.IsDestroyed) { next = c; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>The first descendant (depth first) with this name, or none.</summary>
    public SceneObject? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name && !c.IsDestroyed) return c;
            var d = c.FindDeep(name);
            if (d is not null) return d;
        }
        return null;
    }

    public IEnumerable<SceneObject> SelfAndDescendants()
    {
        yield return this;
        for (int i = 0; i < _children.Count; i++)
            foreach (var d in _children[i].SelfAndDescendants())
                yield return d;
    }

    /// <summary>A copy of this object's tree under <paramref name="parent"/> (none: a root of the active screen).</summary>
    public SceneObject Clone(SceneObject? parent) => ObjectCloner.Clone(this, parent);

    /// <summary>Keeps this object's whole tree (its root) alive across single screen loads.</summary>
    public void KeepAcrossLoads() => Engine.Screens.MakePersistent(Root);

    // ---- transform

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition == value) return; _localPosition = value; MarkWorldDirty(); Engine.MarkChanged(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied z, then x, then y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => _localEuler;
        set
        {
            if (_localEuler == value) return;
            _localEuler = value;
            _localRotation = QuaternionFromEuler(value);
            MarkWorldDirty();
            Engine.MarkChanged();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            _localEuler = EulerFromQuaternion(value);
            MarkWorldDirty();
            Engine.MarkChanged();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale == value) return; _localScale = value; MarkWorldDirty(); Engine.MarkChanged(); }
    }

    /// <summary>The rectangle size of a UI object, in the units of its parent (layout units under a canvas).</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size == value) return; _size = value; Engine.MarkChanged(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                _world = Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>The world scale along each axis (lengths of the world matrix's axes).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var m = WorldMatrix;
            return new Vector3(new Vector3(m.M11, m.M12, m.M13).Length(), new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length());
        }
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    private void MarkWorldDirty()
    {
        if (_worldDirty) { foreach (var c in _children) c.MarkWorldDirty(); return; }
        _worldDirty = true;
        foreach (var c in _children) c.MarkWorldDirty();
    }

    public static Quaternion QuaternionFromEuler(Vector3 degrees)
    {
        const float rad = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * rad, degrees.X * rad, degrees.Z * rad);
    }

    public static Vector3 EulerFromQuaternion(Quaternion q)
    {
        // Inverse of yaw (y), pitch (x), roll (z) composition.
        float sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinPitch) >= 1f ? MathF.CopySign(MathF.PI / 2f, sinPitch) : MathF.Asin(sinPitch);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        const float deg = 180f / MathF.PI;
        return new Vector3(Normalize(pitch * deg), Normalize(yaw * deg), Normalize(roll * deg));

        static float Normalize(float a)
        {
            a %= 360f;
            if (a < 0) a += 360f;
            if (a > 359.9995f) a = 0;
            return a;
        }
    }

    // ---- components

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a component type.");
        return AddComponent(ComponentRegistry.Of(type).New());
    }

    /// <summary>Attaches a component; it is created at once when this object is active, else when it becomes active.</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        component.Attach(this);
        _components.Add(component);
        Engine.MarkChanged();
        if (ActiveInHierarchy && !Engine.Screens.IsBuilding) component.EnsureCreated();
        return component;
    }

    /// <summary>Creation calls held back while a layout tree is being built, so fields are set first.</summary>
    internal void CreatePendingComponents()
    {
        if (!ActiveInHierarchy) return;
        foreach (var c in _components.ToArray()) c.EnsureCreated();
        foreach (var child in _children.ToArray()) child.CreatePendingComponents();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && c.IsAlive) return t;
        return null;
    }

    public IEnumerable<T> GetComponents<T>() where T : class
    {
        foreach (var c in _components.ToArray())
            if (c is T t && c.IsAlive) yield return t;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Components of this object and its descendants, depth first; inactive descendants only when asked.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list;

        static void Collect(SceneObject o, List<T> list, bool includeInactive)
        {
            if (!includeInactive && !o.ActiveInHierarchy) return;
            list.AddRange(o.GetComponents<T>());
            foreach (var c in o._children) Collect(c, list, includeInactive);
        }
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        var all = GetComponentsInChildren<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    // ---- by-name calls

    /// <summary>Calls the method of this name, without argument, on every component of this object that has one.</summary>
    public void SendMessage(string method) => MessageDispatch.Send(this, method, false, null);

    /// <summary>Calls the method of this name with one argument on every component of this object that has one.</summary>
    public void SendMessage(string method, object? argument) => MessageDispatch.Send(this, method, true, argument);

    /// <summary>Calls the method on this object and then on every ancestor.</summary>
    public void SendMessageUpwards(string method)
    {
        for (var o = this; o is not null; o = o.Parent) o.SendMessage(method);
    }

    public void SendMessageUpwards(string method, object? argument)
    {
        for (var o = this; o is not null; o = o.Parent) o.SendMessage(method, argument);
    }

    // ---- destruction

    /// <summary>Destroys this object and its descendants at the end of the frame.</summary>
    public void Destroy()
    {
        if (DestroyRequested) return;
        DestroyRequested = true;
        Engine.QueueDestroy(this);
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        foreach (var child in _children.ToArray()) child.DestroyNow();
        foreach (var c in _components.ToArray()) c.DestroyNow();
        IsDestroyed = true;
        if (Parent is not null) Parent._children.Remove(this);
        else Screen?.RemoveRoot(this);
        Engine.MarkChanged();
    }

    public override string ToString() => Name;
}
