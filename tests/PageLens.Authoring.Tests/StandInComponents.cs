using PageLens.Engine;

namespace PageLens.Authoring.Tests;

// The reading module's activity and scripting components carry these fields; the module itself is
// built elsewhere, so the templates are checked against components with the same names and fields.
#pragma warning disable CA1707, IDE1006
public sealed class AnswerManage : Behaviour { public string TrueAnswer = ""; public int AnswerNum; }

public sealed class AnimationAnswer : Behaviour { public string True_Answer = ""; public int WhatNumber; }

public sealed class AnimationAnswerConnection : Behaviour { public int WhatNumber; }

public sealed class SpellManage : Behaviour { }

public sealed class GameObjName : Behaviour { public string objName = ""; }

public sealed class masmanage : Behaviour { }

public sealed class FingerLuaUtil : Behaviour { public string name = ""; }
#pragma warning restore CA1707, IDE1006
