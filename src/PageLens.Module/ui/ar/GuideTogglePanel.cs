using PageLens.Engine;

namespace PageLens.Module.ui.ar;

/// <summary>
/// A guide panel whose two buttons stand for the two states of "do not show this guide again"; each click stores
/// the state it switches to.
/// </summary>
public abstract class GuideTogglePanel : Behaviour
{
    protected abstract string OnButton { get; }

    protected abstract string OffButton { get; }

    protected abstract string Key { get; }

    protected override void OnCreate()
    {
        PanelButtons.Bind(this, OnButton, StopShowing);
        PanelButtons.Bind(this, OffButton, KeepShowing);
    }

    /// <summary>Do not show the guide again.</summary>
    protected void StopShowing()
    {
        PanelButtons.ChildObject(this, OnButton)?.SetActive(false);
        PanelButtons.ChildObject(this, OffButton)?.SetActive(true);
        Engine.Preferences.SetInt(Key, 1);
        Engine.Log.Info(Key + "111111111");
    }

    protected void KeepShowing()
    {
        PanelButtons.ChildObject(this, OffButton)?.SetActive(false);
        PanelButtons.ChildObject(this, OnButton)?.SetActive(true);
        Engine.Preferences.SetInt(Key, 0);
        Engine.Log.Info(Key + "0");
    }
}
