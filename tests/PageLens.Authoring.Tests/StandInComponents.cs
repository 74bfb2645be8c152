using PageLens.Engine;

namespace PageLens.Authoring.Tests;

// Activity components of the reading module that are not built yet: the templates are checked
// against components with the same names and fields. Where the module has a class of that name,
// the module's own class is used instead.
#pragma warning disable CA1707, IDE1006
public sealed class AnswerManage : Behaviour { public string TrueAnswer = ""; public int AnswerNum; }

public sealed class AnimationAnswer : Behaviour { public string True_Answer = ""; public int WhatNumber; }

public sealed class AnimationAnswerConnection : Behaviour { public int WhatNumber; }

public sealed class SpellManage : Behaviour { }
#pragma warning restore CA1707, IDE1006

public static class ModuleComponents
{
    public static void Register(EngineHost engine)
    {
        engine.Components.RegisterAssembly(typeof(PageLens.Module.scripting.GameObjName).Assembly);
        foreach (var t in new[] { typeof(AnswerManage), typeof(AnimationAnswer), typeof(AnimationAnswerConnection), typeof(SpellManage) })
        {
            if (engine.Components.Resolve(t.Name) is null) { engine.Components.Register(t); }
        }
    }
}
