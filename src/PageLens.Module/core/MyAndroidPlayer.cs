using PageLens.Engine;

namespace PageLens.Module.core;

/// <summary>The bridge to the host application, obtained once from the start scene's world.</summary>
public class MyAndroidPlayer : Behaviour
{
    private static IHostBridge? _bridge;
    private static EngineHost? _bridgeWorld;

    protected override void OnCreate()
    {
        _bridge = Engine.HostBridge;
        _bridgeWorld = Engine;
    }

    public static void SendMessage(string method, string msgArgs)
    {
        ModuleLog.Info(method);

        // Before the start scene has run, the attached world's bridge serves just as well.
        var world = ModuleRuntime.Engine;
        var bridge = _bridge is not null && ReferenceEquals(_bridgeWorld, world) ? _bridge : world?.HostBridge;
        if (bridge is null || !bridge.IsConnected)
        {
            ModuleLog.Warning($"No host is listening: {method} dropped");
            if (bridge is null)
            {
                return;
            }
        }

        bridge.CallHost(method, msgArgs);
    }
}
