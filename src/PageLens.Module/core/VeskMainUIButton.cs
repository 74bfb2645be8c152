using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.core;

/// <summary>Host calls for the buttons of its scene.</summary>
public class VeskMainUIButton : Behaviour
{
    public static VeskMainUIButton? _instance;

    public Button? closeUnity;

    /// <summary>The registered instance, or a detached one: the calls need no scene.</summary>
    public static VeskMainUIButton GetInstance() => _instance ??= new VeskMainUIButton();

    protected override void OnCreate()
    {
        _instance = this;
        closeUnity?.OnClick.AddListener(CloseUnity);
    }

    protected override void OnDestroy() => closeUnity?.OnClick.RemoveListener(CloseUnity);

    public void CloseUnity() => SelectPlatform.SendMessage("CloseUnity", "退出U3D");

    public void PreservationSPhoto(string data) => SelectPlatform.SendMessage("PreservationSPhoto", data);

    public void PreservationSvideotape(string data) => SelectPlatform.SendMessage("PreservationSvideotape", data);
}
