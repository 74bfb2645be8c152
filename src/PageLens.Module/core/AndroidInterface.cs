/*
 * Forwards each host call by logging its name, then passing that name and the caller's string to
 * MyAndroidPlayer.SendMessage. The name travels as a literal, so renaming a method does not change
 * what is sent.
 */
namespace PageLens.Module.core;

/// <summary>The host calls as the platform bridge carries them.</summary>
public class AndroidInterface : AbstractClass
{
    public override void CloseUnity(string data)
    {
        ModuleLog.Info("CloseUnity");
        MyAndroidPlayer.SendMessage("CloseUnity", data);
    }

    public override void PreservationSPhoto(string data)
    {
        ModuleLog.Info("PreservationSPhoto");
        MyAndroidPlayer.SendMessage("PreservationSPhoto", data);
    }

    public override void PreservationSvideotape(string data)
    {
        ModuleLog.Info("PreservationSvideotape");
        MyAndroidPlayer.SendMessage("PreservationSvideotape", data);
    }
}
