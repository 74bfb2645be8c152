/*
 * Checks the choice quiz from the taps to its three results: the medal and voice on the page, the
 * question number in a local record file, and the score on the server. World must be called first,
 * as it creates the engine and the data directory; Open then places the page and Answer plays it
 * to the medal. Settle has to follow before files or scores are read, since the requests finish in
 * later frames. Calling World again with the same user acts as a second visit, because the data
 * directory is kept for the whole test.
 */
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Physics2D;
using PageLens.Module.activities;
using PageLens.Module.core;

namespace PageLens.Module.Tests.Activities;

public sealed class ChoiceQuizTests(SampleServer sample) : IClassFixture<SampleServer>, IDisposable
{
    private const int Book = 1002;
    /// <summary>
    /// The server is shared by the tests of the class, so tests that count stored scores take a new
    /// user each. The fixed ids used further down start at 14,997, well above what this counter
    /// reaches.
    /// </summary>
    private static int _nextUser = 14_000;

    /// <summary>
    /// Made once per test case and handed to each world, so a record file written in one visit is
    /// there for the next.
    /// </summary>
    private readonly string _data = Path.Combine(Path.GetTempPath(), "pagelens-choice-" + Guid.NewGuid().ToString("N"));
    private ActivityWorld? _w;
    private SceneObject _quiz = null!;

    public void Dispose()
    {
        _w?.Dispose();
        try
        {
            Directory.Delete(_data, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private ActivityWorld World(int user, int book = Book)
    {
        // The earlier world goes first, because disposing it resets static module state that the
        // new world's constructor sets up.
        _w?.Dispose();
        _w = new ActivityWorld(sample.Server, user, book, dataDirectory: _data);
        return _w;
    }

    /// <summary>
    /// Needs a world, since the path comes from its engine. The file holds one question number per
    /// line for this series of pages.
    /// </summary>
    private string RecordFile => _w!.Data + "//xiaotuAnswer";

    private SceneObject Part(string name) => _quiz.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// Questions count from 1 and children from 0, so question 2 is the child at index 1.
    /// </summary>
    private SceneObject Star(int question) => Part("Xingxing").Transform.GetChild(question - 1).SceneObject;

    private bool Offered => Part("A").GetComponent<Collider2D>()!.Enabled;

    /// <summary>Places the rabbit's basket page (question 2 of its series, right answer "B") and waits for the options.</summary>
    private void Open(bool deviceView = false)
    {
        _quiz = _w!.Place("xiaotu", "xiaotu1", "xiaotu03", deviceView: deviceView).Transform.Find("xuanzeti")!.SceneObject;
        _w.RunUntil(() => Offered);
    }

    private void Answer(int wrong)
    {
        // Wrong options repeat after two, so 4 gives A, C, A, C. The wait after each tap matters
        // because the options must be open again before the next tap can count.
        foreach (var option in new[] { "A", "C", "A", "C" }.Take(wrong))
        {
            _w!.Tap(Part(option));
            _w.RunUntil(() => Offered);
        }

        _w!.Tap(Part("B"));
        // The medal marks the end of the quiz, so callers can check the result as soon as this
        // returns.
        _w.RunUntil(() => Part("jiangpai").ActiveSelf);
    }

    // Wrong taps first, whether the page is held up or its model kept on screen in the device-tracker view.
    [Theory]
    [InlineData(0, 3, "nizhenbang", "medalgreat", false)]
    [InlineData(1, 2, "bucuo", "medalnotbad", false)]
    [InlineData(2, 1, "jixunvli", "medaleffort", false)]
    [InlineData(4, 1, "jixunvli", "medaleffort", false)]
    [InlineData(1, 2, "bucuo", "medalnotbad", true)]
    public async Task A_right_answer_scores_by_attempts_records_the_question_and_reaches_the_server(int wrong, int score, string voice, string medal, bool deviceView)
    {
        int user = Interlocked.Increment(ref _nextUser);
        World(user);
        Open(deviceView);

        Answer(wrong);

        // The score falls from 3 to 2 to 1 with the wrong taps and stays at 1: four wrong taps
        // earn the same medal as two.
        Assert.Equal(medal, Part("jiangpai").GetComponent<SkeletonArmature>()!.LastAnimationName);
        Assert.True(Part(voice).GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(Part("Xingxing").ActiveSelf || Part("wenti").ActiveSelf || Part("chuchang").ActiveSelf);
        _w!.Settle();
        // The file gets the question number, 2, while the server gets the article number, 3, as in
        // the page name xiaotu03. The two numberings differ, so they must not be swapped.
        Assert.Equal("2\n", File.ReadAllText(RecordFile));
        var stored = Assert.Single(await sample.Server.GetScoresAsync(user));
        Assert.Equal((Book, 3, score), (stored.BookId, stored.ArticleId, stored.Score));
        // Answered once per content object: the options stay out of reach.
        Assert.False(Offered);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public async Task Stars_light_from_the_record_file_once_the_server_has_scores_for_the_book()
    {
        int user = Interlocked.Increment(ref _nextUser);
        World(user);
        // Question 1 is written as if answered earlier, while this new user has no score on the
        // server.
        File.WriteAllText(RecordFile, "1\n");
        Open();
        _w!.Settle();
        // No scores on the server yet: the file alone lights nothing.
        Assert.True(_w.Logged("无答题数据"));
        Assert.False(Star(1).ActiveSelf);

        Answer(0);
        _w.Settle();
        // The new answer is added after the existing line, leaving what was recorded before.
        Assert.Equal("1\n2\n", File.ReadAllText(RecordFile));
        Assert.Single(await sample.Server.GetScoresAsync(user));

        // Read again through the score fetch: both recorded questions light up.
        World(user);
        Open();
        _w!.Settle();
        Assert.True(_w.Logged("有答题数据"));
        Assert.True(Star(1).ActiveSelf && Star(2).ActiveSelf);
    }

    // A record file as found on a device, and what a page with scores on the server lights from it.
    [Theory]
    [InlineData("", "")]
    [InlineData("2\n", "2")]
    [InlineData("x\n2\n", "2")]
    [InlineData("7\n-1\n1\n", "1")]
    [InlineData("1\n\n2\n", "1")]
    [InlineData("1\r\n2\r\n", "1 2")]
    public async Task Bad_lines_of_the_record_file_light_nothing_and_break_nothing(string file, string lit)
    {
        int user = Interlocked.Increment(ref _nextUser);
        World(user);
        Open();
        // A first visit puts a score on the server, without which the record file would light
        // nothing and the cases would prove nothing.
        Answer(0);
        _w!.Settle();
        Assert.Single(await sample.Server.GetScoresAsync(user));

        World(user);
        // Replaces the file left by the first visit, before the page is placed, so that the quiz
        // reads just the text of this case.
        File.WriteAllText(RecordFile, file);
        Open();
        _w!.Settle();

        // Text that is no number and numbers without a star are passed over, but an empty line
        // ends the reading: "x\n2\n" lights star 2, while "1\n\n2\n" lights star 1 alone.
        Assert.Equal(lit, string.Join(" ", new[] { 1, 2 }.Where(q => Star(q).ActiveSelf)));
        Assert.Empty(_w.Errors);
    }

    // A score answer from a server that misbehaves: only a list with an item lets the record file light stars.
    [Theory]
    [InlineData("""{"data":{"scoreAll":3,"userArticleScoreDtoList":[{"articleId":3,"score":3}]},"code":"200"}""", 200, true)]
    [InlineData("""{"data":{"scoreAll":0,"userArticleScoreDtoList":[]},"code":"200"}""", 200, false)]
    [InlineData("""{"data":{"scoreAll":3},"code":"200"}""", 200, false)]
    [InlineData("""{"msg":"ok","code":"200"}""", 200, false)]
    [InlineData("""{"data":""", 200, false)]
    [InlineData("", 200, false)]
    [InlineData("""{"msg":"down"}""", 503, false)]
    public void Only_a_score_answer_listing_scores_lights_the_recorded_stars(string answer, int status, bool lit)
    {
        World(14_997);
        using var server = new Support.LoopbackServer();
        server.MapText("/api/" + PageLens.Module.core.UrlPath.GetScoreAll, answer, status);
        // Must come after World, whose constructor points this address at the sample server, and
        // before Open, so that the page's score query goes to the prepared answer.
        UrlPath.apiUrl = server.BaseUrl + "api/";
        File.WriteAllText(RecordFile, "1\n2\n");
        Open();
        _w!.Settle();

        // Both questions are in the file, so the two stars light together or not at all, depending
        // on the answer alone.
        Assert.Equal(lit, Star(1).ActiveSelf);
        Assert.Equal(lit, Star(2).ActiveSelf);
        Assert.Empty(_w.Errors);
        // The quiz plays on whatever the answer was.
        Answer(0);
        Assert.Equal("medalgreat", Part("jiangpai").GetComponent<SkeletonArmature>()!.LastAnimationName);
    }

    // Content of the record file before question 2 is answered, and after.
    [Theory]
    [InlineData(null, "2\n")]
    [InlineData("", "2\n")]
    [InlineData("2\n", "2\n")]
    [InlineData("1\n", "1\n2\n")]
    [InlineData("1", "1\n2\n")]
    [InlineData("1\n2\n", "1\n2\n")]
    public void The_record_file_gets_each_question_once(string? before, string after)
    {
        // With user 0 no score is sent, which leaves the file as the only thing under test.
        World(0);
        if (before is not null)
        {
            File.WriteAllText(RecordFile, before);
        }

        Open();
        Answer(0);
        _w!.Settle();

        // A question already in the file is not added again. A last line without a line end is
        // closed first: "1" becomes "1\n2\n" and not "12\n".
        Assert.Equal(after, File.ReadAllText(RecordFile));
    }

    [Theory]
    [InlineData(0, Book)]
    [InlineData(14_999, 0)]
    public async Task Without_a_user_or_a_book_nothing_is_sent_but_the_answer_is_recorded(int user, int book)
    {
        World(user, book);
        Open();
        Answer(1);
        _w!.Settle();

        // The one wrong tap leaves no trace here, since the file records that a question was
        // answered and not how well.
        Assert.Equal("2\n", File.ReadAllText(RecordFile));
        Assert.Empty(await sample.Server.GetScoresAsync(14_999));
        // The server's answers carry a "code" field, so a log without that text shows that no
        // answer came in. This covers the case of user 0, whom the score query above does not ask
        // about.
        Assert.DoesNotContain(_w.Host.LogLines, l => l.Contains("\"code\"", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_server_down_the_score_is_lost_to_the_server_only()
    {
        World(14_998);
        // Set after World, which would overwrite it. No server is expected on this local port, so
        // the post fails to connect.
        UrlPath.apiUrl = "http://127.0.0.1:9/api/";
        Open();
        Answer(0);
        _w!.Settle();

        Assert.Equal("2\n", File.ReadAllText(RecordFile));
        Assert.True(_w.Logged("Score post failed"));
        // The failed post is logged below error level, so a lost connection does not count as an
        // error of the page.
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public async Task Two_scored_quizzes_of_one_visit_both_reach_the_server()
    {
        int user = Interlocked.Increment(ref _nextUser);
        World(user, 1001);
        var choice = _w!.Place("xiaoxiong", "xiaoxiong2", "xiaoxiong04").Transform.Find("xuanzeti")!.SceneObject;
        var matching = _w.Place("xiaoxiong", "xiaoxiong2", "xiaoxiong05").Transform.Find("lianxianti")!.SceneObject;
        // Part and Offered read this field at each call, so it decides which of the two placed
        // quizzes they look at. It is switched to the matching quiz further down.
        _quiz = choice;
        _w.RunUntil(() => Offered);
        // A is the right answer on this page, so the Answer helper, which ends on B, cannot be
        // used.
        _w.Tap(Part("A"));
        _w.RunUntil(() => Part("jiangpai").ActiveSelf);
        _w.Settle();

        _quiz = matching;
        _w.RunUntil(() => Part("lianxian1").GetComponent<Collider2D>()!.Enabled);
        MatchingQuizTests.Match(_w, matching, 3);
        _w.Settle();

        var scores = await sample.Server.GetScoresAsync(user);
        // Sorted by article so that the order in which the server returns the scores does not
        // matter. Both quizzes were played without a mistake, hence 3 for each.
        Assert.Equal([(4, 3), (5, 3)], scores.Select(s => (s.ArticleId, s.Score)).OrderBy(s => s.ArticleId));
    }
}
