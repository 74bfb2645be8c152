using PageLens.Engine;
using PageLens.Lua;
using PageLens.Module.scripting;
using PageLens.Module.Tests.Support;

namespace PageLens.Module.Tests.Scripting;

/// <summary>A module world with the Lua framework installed and started, and the content script loaded.</summary>
public sealed class ScriptingWorld : IDisposable
{
    /// <summary>
    /// The content side of the contract, as a bundle's script would write it: the announcing
    /// table, class tables, the tap receiver, and a trace the tests read back.
    /// </summary>
    public const string ContentScript = """
        events = {}
        function trace(s) events[#events + 1] = s end
        function Trace() return table.concat(events, ",") end

        GameObjLuaComponentAdd = {}
        function GameObjLuaComponentAdd.LuaComponentAdd(obj, name)
          trace("announce " .. name .. " " .. obj.name)
          local cls = _G[name]
          if cls then LuaComponent.Add(obj, cls) end
        end

        FingerLuaUtil = {}
        function FingerLuaUtil.buttonEvt(owner, name) trace("tap " .. owner .. " " .. name) end

        P3 = {}
        P3.__index = P3
        function P3:New() return setmetatable({ updates = 0 }, self) end
        function P3:Awake(obj) trace("Awake " .. obj.name) end
        function P3:OnEnable(obj) trace("OnEnable") end
        function P3:Start(obj) trace("Start") end
        function P3:Update(obj) self.updates = self.updates + 1 end
        function P3:OnDisable(obj) trace("OnDisable") end
        function P3:OnDestroy(obj) trace("OnDestroy") end
        """;

    public ScriptingWorld(LuaOptions? options = null)
    {
        World = new ModuleWorld();
        // Unless a test is about the watchdog, give calls a budget no machine load reaches.
        Framework = LuaBridge.Install(World.Engine, options ?? new LuaOptions { CallBudget = TimeSpan.FromSeconds(10) });
        Framework.StartUp();
        Assert.True(Framework.AddScript("content", ContentScript, "content.lua"), Framework.Runtime!.LastError?.ToString());
    }

    public ModuleWorld World { get; }

    public LuaFramework Framework { get; }

    public LuaRuntime Lua => Framework.Runtime!;

    public EngineHost Engine => World.Engine;

    public IReadOnlyList<string> Errors => World.Log.Lines.Where(l => l.Contains("Lua ", StringComparison.Ordinal) && l.Contains(" error in ", StringComparison.Ordinal)).ToList();

    public string Trace() => (string)Lua.CallFunction("_G.Trace")!;

    public void Run(string code)
    {
        Assert.True(Lua.DoString(code, "test.lua"), Lua.LastError?.ToString());
    }

    public SceneObject Instantiate(string templateJson, string name)
    {
        var template = Template.Parse(templateJson, "test", name);
        return Engine.Instantiate(template);
    }

    public void Step(int frames = 1) => World.Step(frames);

    public void Dispose()
    {
        LuaBridge.Uninstall();
        World.Dispose();
    }
}
