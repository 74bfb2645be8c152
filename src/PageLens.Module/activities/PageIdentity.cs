namespace PageLens.Module.activities;

/// <summary>
/// Series and article of a placed page, read from its content object's name: the page's target
/// name (series name and a two-character article number) and the instance suffix.
/// </summary>
public static class PageIdentity
{
    private const int ArticleAndSuffix = 2 + ActivityParts.InstanceSuffixLength;

    /// <summary>False when the name is too short to hold an article number and the suffix.</summary>
    public static bool TryRead(string contentName, out string seriesName, out string articleId)
    {
        if (contentName.Length < ArticleAndSuffix)
        {
            seriesName = "";
            articleId = "";
            return false;
        }

        seriesName = contentName[..^ArticleAndSuffix];
        articleId = contentName[^ArticleAndSuffix..^ActivityParts.InstanceSuffixLength];
        return true;
    }

    /// <summary>Series, article and record file of the page whose content holds <paramref name="quiz"/>; false (logged) outside placed content.</summary>
    public static bool TryReadFor(PageLens.Engine.Component quiz, out string seriesName, out string articleId, out string path)
    {
        path = "";
        var parent = quiz.Transform.Parent?.SceneObject;
        if (parent is null || !TryRead(parent.Name, out seriesName, out articleId))
        {
            seriesName = "";
            articleId = "";
            quiz.Engine.Log.Error($"{quiz.GetType().Name}: \"{quiz.SceneObject.Path}\" is not inside a placed page's content; its answers cannot be recorded");
            return false;
        }

        path = RecordPath(core.ModuleRuntime.PersistentDataPath, seriesName);
        return true;
    }

    /// <summary>The article id as the server counts it; 0 when it is no number.</summary>
    public static int ArticleNumber(string articleId) =>
        int.TryParse(articleId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var n) ? n : 0;

    /// <summary>The series' answer-record file (the doubled separator is how it has always been built; stored files rely on it).</summary>
    public static string RecordPath(string persistentDataPath, string seriesName) => persistentDataPath + "//" + seriesName + "Answer";
}
