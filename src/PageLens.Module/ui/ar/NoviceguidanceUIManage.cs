/*
 * Leads a first-time user through tips, each button method hiding its tip, in one case showing the
 * next, and storing the step reached. OnStart adjusts the tip positions for one screen size. The
 * stored step is only written here, not read back.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.core;
using PageLens.Tracking;

namespace PageLens.Module.ui.ar;

/// <summary>The step-by-step first-use tips of the device-tracker view; the step reached is kept in "Noviceguidances".</summary>
public class NoviceguidanceUIManage : Behaviour
{
    /// <summary>
    /// Compared exactly and case-sensitively with the device model by Flag_ExternScreen.
    /// </summary>
    private static readonly string[] ExternScreenModels =
    [
        "iPhone10,3", "iPhone10,6", "iPhone11,8", "iPhone11,2", "iPhone11,6", "iPhone12,1", "iPhone12,3", "iPhone12,5", "iPhone13,2",
    ];

    public Image? jietu;
    public Image? tuoka;
    public Image? huifusaomiao;
    public Image? shexiangtotishi;
    public Image? huifusaomiaotwo;
    public Image? tuokatwo;
    public int width;
    public int height;

    public const string StepKey = "Noviceguidances";

    protected override void OnStart()
    {
        width = Engine.Renderer.Width;
        height = Engine.Renderer.Height;
        Engine.Log.Info(width.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Engine.Log.Info(height.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Only this exact size gets the positions below; on any other, the tips stay where the
        // scene puts them.
        if (width == 1080 && height == 1920)
        {
            Move(jietu, -70, 600);
            Move(tuoka, -10, 600);
            Move(huifusaomiao, 47, 600);
            Move(huifusaomiaotwo, 47, 600);
            Move(tuokatwo, -10, 600);
        }
    }

    public void jietuButton()
    {
        Show(jietu, false);
        Show(tuoka, true);
        Store("1");
    }

    public void tuokaButton()
    {
        Show(tuoka, false);
        Show(huifusaomiao, true);
        Store("2");
    }

    /// <summary>
    /// Restarts the image tracker as well as closing the tip. The stored value goes from "2" to
    /// "4"; no method here stores "3".
    /// </summary>
    public void huifusaomiaoButton()
    {
        Show(huifusaomiao, false);
        TrackingSdk.Of(Engine).ImageTracker.Start();
        Show(shexiangtotishi, false);
        Store("4");
    }

    public void huifusaomiaotwobutton()
    {
        Show(huifusaomiao, false);
        Show(shexiangtotishi, false);
        Show(huifusaomiaotwo, false);
        Store("5");
    }

    public static bool Flag_ExternScreen()
    {
        var model = CurrentDeviceModel();
        foreach (var candidate in ExternScreenModels)
        {
            if (string.Equals(model, candidate, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Gives an empty string, not null, when there is no engine or it reports no model.
    /// </summary>
    public static string CurrentDeviceModel() => ModuleRuntime.Engine?.DeviceModel ?? string.Empty;

    private void Store(string step)
    {
        // Stored as a string, so it must be read with the string getter; Save follows at once so
        // the step does not wait for a later save.
        Engine.Preferences.SetString(StepKey, step);
        Engine.Preferences.Save();
    }

    private static void Show(Image? image, bool on) => image?.SceneObject.SetActive(on);

    private static void Move(Image? image, float x, float y)
    {
        // Images that are null or have no RectTransform are left untouched.
        if (image?.Transform is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(x, y);
        }
    }
}
