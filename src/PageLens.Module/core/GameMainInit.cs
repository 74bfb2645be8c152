using PageLens.Engine;

namespace PageLens.Module.core;

/// <summary>The environment switch: which API base the module talks to, and logging off in production.</summary>
public class GameMainInit : Behaviour
{
    public static bool GmaeisTest;

    public static GameMainInit? _instance;

    /// <summary>Set once production has been selected: the logger stays off for the rest of the run.</summary>
    internal static bool LoggingSwitchedOff;

    /// <summary>The registered instance, or a detached one; either works, since the switch only changes shared state.</summary>
    public static GameMainInit GetInstance() => _instance ??= new GameMainInit();

    protected override void OnCreate()
    {
        _instance = this;
        Engine.Log.Info("本地识别数据路径 " + RecoDefine.path);
    }

    public void InitTest(bool isTest)
    {
        if (isTest)
        {
            UrlPath.apiUrl = ModuleRuntime.Settings.TestApiUrl;
            GmaeisTest = true;
            return;
        }

        GmaeisTest = false;
        UrlPath.apiUrl = ModuleRuntime.Settings.ProductionApiUrl;
        LoggingSwitchedOff = true;
        if (ModuleRuntime.Engine is { } engine)
        {
            engine.Log.Enabled = false;
        }
    }
}
