namespace PageLens.Engine;

/// <summary>A scene or template that cannot be read or built; the message names the file and the object path.</summary>
public sealed class ObjectTreeException : Exception
{
    public ObjectTreeException(string source, string objectPath, string message, Exception? inner = null)
        : base($"{source}: {(objectPath.Length > 0 ? objectPath + ": " : "")}{message}", inner)
    {
        Source = source;
        ObjectPath = objectPath;
    }

    public new string Source { get; }

    public string ObjectPath { get; }
}
