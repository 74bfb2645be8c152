using PageLens.Engine;

namespace PageLens.Module.scripting;

/// <summary>Re-applies shaders by name in the authoring environment only; in the app it does nothing.</summary>
public class Shadertest : Behaviour
{
}
