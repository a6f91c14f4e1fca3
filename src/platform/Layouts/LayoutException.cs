using Coquelicot.Platform.Devices;
using Coquelicot.Platform.Logging;
using Coquelicot.Platform.Ui;

namespace Coquelicot.Platform.Layouts;

/// <summary>A layout or template that cannot be built; names the file and the object's path in it.</summary>
public sealed class LayoutException : Exception
{
    public LayoutException(string file, string objectPath, string problem)
        : base($"{file}: {(objectPath.Length == 0 ? "" : objectPath + ": ")}{problem}")
    {
        File = file;
        ObjectPath = objectPath;
    }

    public string File { get; }
    public string ObjectPath { get; }
}
