using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Module.core;
using PageLens.Module.net;

namespace PageLens.Module.activities;

/// <summary>What the scored quizzes share: the two score requests, the stars lit from the record file, the reset.</summary>
internal static class QuizScores
{
    public static void Fetch(Logger log, int userId, int bookId, Action<WebRequestResult> callback)
    {
        if (userId == 0 || bookId == 0)
        {
            log.Info($"Scores not fetched: user {userId}, book {bookId}");
            return;
        }

        var dic = AnimationScroeAll.Instance._dic;
        // Set, not added: a second quiz in the same content would otherwise fail its request.
        dic["userInfoId"] = userId;
        dic["bookId"] = bookId;
        MyWebRequest.Instance.Posts(UrlPath.apiUrl + UrlPath.GetScoreAll, JsonMapper.ToJson(dic), callback);
    }

    public static void Post(Logger log, int userId, int bookId, int articleId, int score, Action<WebRequestResult> callback)
    {
        if (userId == 0 || bookId == 0 || articleId == 0 || score == 0)
        {
            log.Info($"Score not posted: user {userId}, book {bookId}, article {articleId}, score {score}");
            return;
        }

        var dic = AnimationScroeAll.Instance._dic;
        // The user and book are set here too, so a body is whole even after another quiz emptied the dictionary.
        dic["userInfoId"] = userId;
        dic["bookId"] = bookId;
        dic["articleId"] = articleId;
        dic["score"] = score;
        MyWebRequest.Instance.Posts(UrlPath.apiUrl + UrlPath.AddArticleScore, JsonMapper.ToJson(dic), callback);
    }

    public static void LogPosted(Logger log, WebRequestResult answer)
    {
        if (answer.isNetworkError || answer.isHttpError)
        {
            log.Warning($"Score post failed: {answer.error} ({answer.responseCode}); the answer stays recorded on this device");
        }

        log.Info(answer.text ?? "");
    }

    /// <summary>Lights the stars of the questions the record file lists, when the server has scores for the book.</summary>
    public static void LightStars(Logger log, WebRequestResult answer, SceneObject starRow, string path)
    {
        log.Info(answer.text ?? "");
        if (!JsonMapper.TryFromJson<AnimationScroeAll>(answer.text, out var read, out var error))
        {
            log.Warning($"Score answer not readable: {error}");
            return;
        }

        AnimationScroeAll.Instance.data = read!.data;
        var list = read.data?.userArticleScoreDtoList;
        if (list is null)
        {
            return;
        }

        if (list.Count == 0)
        {
            log.Info("无答题数据");
            return;
        }

        log.Info("有答题数据");
        if (!File.Exists(path))
        {
            return;
        }

        var text = AnswerRecordFile.ReadText(path, log);
        log.Info("获取到读取文件");
        if (string.IsNullOrEmpty(text))
        {
            log.Info("没有读取到文件");
            return;
        }

        foreach (var line in text.Split('\n'))
        {
            log.Info(line + " :我是读取文件");
        }

        foreach (var k in AnswerRecordFile.Parse(text, path, log))
        {
            if (k < 1 || k > starRow.Transform.ChildCount)
            {
                log.Warning($"Answer record \"{path}\": question {k} has no star in \"{starRow.Path}\"");
                continue;
            }

            ActivityParts.Show(starRow.Transform.GetChild(k - 1).SceneObject);
        }
    }

    /// <summary>The star of question <paramref name="number"/> in a series' star row.</summary>
    public static void LightStar(Logger log, SceneObject starRow, int number)
    {
        if (number >= 1 && number <= starRow.Transform.ChildCount)
        {
            ActivityParts.Show(starRow.Transform.GetChild(number - 1).SceneObject);
        }
        else
        {
            log.Warning($"Question {number} has no star in \"{starRow.Path}\"");
        }
    }

    /// <summary>The medal's verdict by score: the voice and the medal animation.</summary>
    public static void Verdict(SceneObject medal, int score, AudioSource? great, AudioSource? notBad, AudioSource? effort)
    {
        var (voice, animation) = score switch
        {
            3 => (great, "medalgreat"),
            2 => (notBad, "medalnotbad"),
            _ => (effort, "medaleffort"),
        };
        ActivityParts.PlaySound(voice);
        ActivityParts.PlayOnce(medal.GetComponent<PageLens.Engine.Animation.SkeletonArmature>()!, animation);
    }

    /// <summary>What a quiz leaves behind when it goes: the shared score list and request body.</summary>
    public static void Forget()
    {
        var all = AnimationScroeAll.Instance;
        if (all.data?.userArticleScoreDtoList is { Count: > 0 })
        {
            all.data.Clear();
        }

        if (all._dic.Count > 0)
        {
            all.Clear();
        }
    }
}
