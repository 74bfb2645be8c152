using PageLens.Engine;

namespace PageLens.Module.ui.main;

/// <summary>Marks a panel that would follow a device's safe area; a desktop window has no cut-outs to avoid.</summary>
public class SafeAreaFitter : Behaviour
{
}
