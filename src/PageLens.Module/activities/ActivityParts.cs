using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Physics2D;

namespace PageLens.Module.activities;

/// <summary>Lookups and small moves the activities share. Content is authored elsewhere, so every miss is logged by name.</summary>
internal static class ActivityParts
{
    /// <summary>Length an object instance adds to its template's name.</summary>
    public const int InstanceSuffixLength = 7;

    /// <summary>The template an instance was made from: its name without the instance suffix.</summary>
    public static string TemplateName(SceneObject obj) =>
        obj.Name.Length > InstanceSuffixLength ? obj.Name[..^InstanceSuffixLength] : obj.Name;

    /// <summary>The name of the template the owner's content was made from, for log lines.</summary>
    public static string ContentTemplate(Component owner)
    {
        for (var t = owner.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.SourceTemplate is { } template)
            {
                return template.Name;
            }
        }

        return TemplateName(owner.SceneObject);
    }

    /// <summary>The descendant at <paramref name="path"/>, inactive ones included; logs the template and the part when absent.</summary>
    public static SceneObject? Find(Component owner, string path, string what)
    {
        var found = owner.Transform.Find(path)?.SceneObject;
        if (found is null)
        {
            owner.Engine.Log.Error($"{what}: template \"{ContentTemplate(owner)}\" has no part \"{path}\" under \"{owner.SceneObject.Name}\"; the activity stays inert");
        }

        return found;
    }

    /// <summary>The sound of a part, or null with a log line naming it.</summary>
    public static AudioSource? Sound(SceneObject obj, string what)
    {
        var s = obj.GetComponent<AudioSource>();
        if (s?.Clip is null)
        {
            obj.Engine.Log.Error($"{what}: \"{obj.Path}\" has no sound clip");
            return null;
        }

        return s;
    }

    public static SkeletonArmature? Armature(SceneObject obj, string what)
    {
        var a = obj.GetComponent<SkeletonArmature>();
        if (a is null)
        {
            obj.Engine.Log.Error($"{what}: \"{obj.Path}\" has no skeletal armature");
        }

        return a;
    }

    /// <summary>Activates and poses at once, so the first frame already shows the entrance pose.</summary>
    public static void Show(SceneObject obj)
    {
        obj.SetActive(true);
        obj.GetComponent<Animator>()?.Update(0f);
    }

    public static void Hit(SceneObject obj, bool on)
    {
        foreach (var c in obj.GetComponents<Collider2D>())
        {
            c.Enabled = on;
        }
    }

    public static bool HasHitArea(SceneObject obj) => obj.GetComponent<Collider2D>() is not null;

    /// <summary>Plays once and answers its length; 0 when the part has no such animation.</summary>
    public static float PlayOnce(SkeletonArmature armature, string animation)
    {
        armature.Play(animation, 1);
        return armature.GetTotalTime(animation);
    }

    public static float PlaySound(AudioSource? sound)
    {
        if (sound is null)
        {
            return 0f;
        }

        sound.Play();
        return sound.Clip?.Length ?? 0f;
    }
}
