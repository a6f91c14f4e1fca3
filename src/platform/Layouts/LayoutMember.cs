using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Layouts;

/// <summary>A public field or settable property that layouts set by name. <see cref="Get"/> is null when the value cannot
/// be read back publicly.</summary>
public sealed class LayoutMember(string name, Type type, Action<object, object?> set, Func<object, object?>? get)
{
    public string Name { get; } = name;
    public Type Type { get; } = type;
    public Action<object, object?> Set { get; } = set;
    public Func<object, object?>? Get { get; } = get;
}
