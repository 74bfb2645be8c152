using System.Reflection;
using PageLens.Engine;

namespace PageLens.Module.core;

/// <summary>The one entry point for calls to the host, picked by operation name.</summary>
public class SelectPlatform : Behaviour
{
    public static readonly AndroidInterface android = new();

    public static void SendMessage(string funName, string data)
    {
        // Only the host operations themselves, never any other public method of the object.
        var operation = typeof(AbstractClass).GetMethod(funName, BindingFlags.Public | BindingFlags.Instance, [typeof(string)]);
        if (operation is null || !operation.IsAbstract)
        {
            ModuleLog.Error($"SelectPlatform: no host operation named '{funName}'");
            return;
        }

        operation.Invoke(android, [data]);
    }
}
