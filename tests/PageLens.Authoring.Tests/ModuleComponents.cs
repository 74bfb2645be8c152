using PageLens.Engine;

namespace PageLens.Authoring.Tests;

/// <summary>The reading module's components, so templates load against the classes the reader runs.</summary>
public static class ModuleComponents
{
    public static void Register(EngineHost engine) =>
        engine.Components.RegisterAssembly(typeof(PageLens.Module.activities.AnswerManage).Assembly);
}
