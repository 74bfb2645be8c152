/*
 * Selects the hole material and guide component that GuideController uses.
 */
namespace PageLens.Module.ui.main;

public enum GuideType
{
    Rect = 0,
    Circle = 1,
}
