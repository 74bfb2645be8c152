using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.UI;

namespace PageLens.Module.api;

/// <summary>
/// The sign-in screen: the agreement panel and its tick box, refusing (which quits), and the two fields that rise
/// above the on-screen keyboard while they are edited.
/// </summary>
public class librarylodeUIManages : Behaviour
{
    private static readonly Vector2 AccountRest = new(199, -5);
    private static readonly Vector2 PasswordRest = new(199, -98);

    public SceneObject? fieldValue;
    public SceneObject? password;
    public Vector2 fieldValueposshang = new(199, 272);
    public Vector2 passwordposshang = new(199, 272);
    public SceneObject? strasda;
    public Button? tyi;
    public Toggle? shifxuanl;

    protected override void OnStart()
    {
        Place(fieldValue, AccountRest);
        Place(password, PasswordRest);
        if (shifxuanl is not null)
        {
            shifxuanl.OnValueChanged.AddListener(OnTick);
            // The agree button starts out matching the box, so it can never be used before the box is on.
            Show(shifxuanl.IsOn);
        }
    }

    public void dakianexiekyi() => strasda?.SetActive(true);

    public void tongyi() => strasda?.SetActive(false);

    public void jujie() => Engine.Quit();

    public void goxuan()
    {
    }

    public void fieldValuevoid()
    {
        Place(fieldValue, fieldValueposshang);
        Engine.Log.Info("用户输入内容");
    }

    public void fieldValueshuwanvoid()
    {
        Place(fieldValue, AccountRest);
        Engine.Log.Info("用户输万内容");
    }

    public void passwordvoid()
    {
        Place(password, passwordposshang);
        Engine.Log.Info("用户输入内容");
    }

    public void passwordshuwanvoid() => Place(password, PasswordRest);

    private void OnTick(bool on)
    {
        Show(on);
        Engine.Log.Info(on.ToString());
    }

    private void Show(bool on)
    {
        if (tyi is null)
        {
            return;
        }

        if (tyi.GetComponent<Image>() is { } image)
        {
            image.Color = new Color(1, 1, 1, on ? 1f : 0.5f);
        }

        tyi.Interactable = on;
    }

    private static void Place(SceneObject? field, Vector2 position)
    {
        if (field is not null)
        {
            field.Transform.LocalPosition = new Vector3(position, 0);
        }
    }
}
