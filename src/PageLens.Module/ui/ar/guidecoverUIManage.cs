using PageLens.Engine;

namespace PageLens.Module.ui.ar;

/// <summary>The cover-guide panel; its content is all scene data.</summary>
public class guidecoverUIManage : Behaviour
{
}
