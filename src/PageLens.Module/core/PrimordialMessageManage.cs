using PageLens.Engine;

namespace PageLens.Module.core;

/// <summary>A receiver that starts its scene on production and only ever sets a real user id.</summary>
public class PrimordialMessageManage : Behaviour
{
    protected override void OnCreate()
    {
        // Before the first frame, so that host messages of that frame already see production.
        GameMainInit.GetInstance().InitTest(false);
    }

    public void SetUserData(string data)
    {
        if (!HostMessageParser.TryParseInt(data, out var id))
        {
            Engine.Log.Warning($"SetUserData ignored: '{data}' is not a 32-bit integer");
            return;
        }

        Engine.Log.Info("用户ID=====" + id);
        if (id != 0)
        {
            UesrDataManager.GetInstance().SetUserID(id);
        }
    }

    public void GetInitTest(string InitTest)
    {
        if (!HostMessageParser.TryParseBool(InitTest, out var isTest))
        {
            Engine.Log.Warning($"GetInitTest ignored: '{InitTest}' is not True or False");
            return;
        }

        GameMainInit.GetInstance().InitTest(isTest);
        Engine.Log.Info("是否测试环境=========" + (isTest ? "True" : "False"));
    }

    public void Getbooklistdata(string booklistdata)
    {
    }
}
