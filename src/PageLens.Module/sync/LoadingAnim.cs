using PageLens.Module.ui.main;

namespace PageLens.Module.sync;

/// <summary>The loading screens' frame-by-frame picture animation; it plays exactly as the home screen's.</summary>
public class LoadingAnim : UISpriteAnimation
{
}
