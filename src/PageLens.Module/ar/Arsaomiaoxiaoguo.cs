using PageLens.Engine;
using PageLens.Engine.Rendering;

namespace PageLens.Module.ar;

/// <summary>The scanning sweep drawn over the camera's finished picture.</summary>
public class Arsaomiaoxiaoguo : Behaviour, IFullScreenPass
{
    public Material? ma;

    /// <summary>Without a material the picture goes to the screen unchanged.</summary>
    public Material? PassMaterial => ma;

    /// <summary>Moves the sweep line: 0 at the top of the screen, 1 at the bottom.</summary>
    public void setMF(float value) => ma?.SetFloat("Range1", value);

    /// <summary>Gives the sweep's edge a new bright, bluish colour.</summary>
    public void OpenSetingPanel()
    {
        var red = Engine.RandomRange(47, 254);
        var green = Engine.RandomRange(16, 254);
        var blue = Engine.RandomRange(221, 254);
        ma?.SetColor("edgeColor", new Color(red / 255f, green / 255f, blue / 255f, 1f));
    }
}
