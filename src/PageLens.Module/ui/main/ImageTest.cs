/*
 * On start, finds the canvas above it and the GuideController beside it, then has a circular hole
 * shrink onto the object in game.
 */
using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.ui.main;

/// <summary>Points a shrinking round guide at one element when the scene starts.</summary>
public class ImageTest : Behaviour
{
    public GuideController? guideController;
    public Canvas? canvas;
    public SceneObject? game;

    protected override void OnStart()
    {
        canvas = SceneObject.GetComponentInParent<Canvas>();
        guideController = GetComponent<GuideController>();
        // The type pattern also fails on null, so this one test covers an unset game and one
        // without a RectTransform.
        if (canvas is null || guideController is null || game?.Transform is not RectTransform target)
        {
            Engine.Log.Warning($"{SceneObject.Path}: nothing to point the guide at");
            return;
        }

        // The hole starts at ten times the target's half diagonal and shrinks for one second.
        guideController.Guide(canvas, target, GuideType.Circle, 10, 1);
    }
}
