/*
 * Takes a photo through PhotoCapture.CutImage under a time-stamped name, shows videotext once the
 * file is written and passes its path to VeskMainUIButton.
 */
using PageLens.Engine;
using PageLens.Engine.UI;
using PageLens.Module.core;

namespace PageLens.Module.ui.ar;

/// <summary>A component that only takes photos.</summary>
public class CaptureScreenshotMgr : Behaviour
{
    public string _name = string.Empty;
    public SceneObject? videotext;
    public Button? SPhoto;

    public void CaptureScreenshot()
    {
        _name = PhotoCapture.NewFileName(Engine);
        StartRoutine(PhotoCapture.CutImage(this, _name, () => videotext?.SetActive(true), p => VeskMainUIButton.GetInstance().PreservationSPhoto(p), nameof(videotextfast), Renamed));
    }

    /// <summary>
    /// Called only when the requested name was taken, so that _name matches the saved file.
    /// </summary>
    private void Renamed(string kept) => _name = kept;

    public string GetCurTime() => PhotoCapture.GetCurTime(Engine);

    public void videotextfast() => videotext?.SetActive(false);
}
