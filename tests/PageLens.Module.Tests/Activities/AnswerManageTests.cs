/*
 * Plays a three-option quiz page from a built bundle through real camera taps and checks its
 * stars, verdict, sounds and attempt count. A new ActivityWorld serves each test case; Start
 * places the page and steps frames until option A takes taps, and Part then looks objects up in
 * the placed content. Tests that look at the introduction or at a broken template place the page
 * themselves, because Start would run past the moment they check.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Engine.Audio;
using PageLens.Engine.Physics2D;
using PageLens.Module.activities;

namespace PageLens.Module.Tests.Activities;

public sealed class AnswerManageTests(SampleServer sample) : IClassFixture<SampleServer>, IDisposable
{
    private readonly ActivityWorld _w = new(sample.Server, userId: 0, bookId: 0);

    public void Dispose() => _w.Dispose();

    private SceneObject _quiz = null!;

    /// <summary>
    /// Looks under the answer page first and then directly under the quiz, because the quiz moves
    /// the options to its own object while it runs. The same short name therefore works before and
    /// after the move; a name found in neither place throws.
    /// </summary>
    private SceneObject Part(string name) =>
        _quiz.Transform.Find("xiaoxiong02AnswerPage/" + name)?.SceneObject ?? _quiz.Transform.Find(name)!.SceneObject;

    /// <summary>
    /// Option A's hit area stands for the whole row: enabled means that the quiz accepts an answer.
    /// </summary>
    private bool Offered => Part("A").GetComponent<Collider2D>()!.Enabled;

    private void Start(Vector3 tilt = default)
    {
        _quiz = _w.Place("xiaoxiong", "xiaoxiong1", "xiaoxiong02", tilt);
        _w.RunUntil(() => Offered);
    }

    // Wrong taps before the right one; then the stars, verdict and progress display that show.
    [Theory]
    [InlineData(0, 0f, 0f, "xingxing1 xingxing2 xingxing3", "nizhenbang", "jindu3ge")]
    [InlineData(1, 0f, 0f, "xingxing1 xingxing2", "bucuo", "jindu2ge")]
    [InlineData(2, 0f, 0f, "xingxing1", "jixunuli", "jindu1ge")]
    [InlineData(1, 35f, 25f, "xingxing1 xingxing2", "bucuo", "jindu2ge")]
    public void Stars_verdict_and_progress_go_by_the_attempts(int wrong, float tiltX, float tiltY, string stars, string verdict, string progress)
    {
        Start(new Vector3(tiltX, tiltY, 0));
        // The options no longer follow the card animation: they hang from the quiz's own object now.
        Assert.Equal(_quiz.Transform, Part("A").Transform.Parent);
        // At most two wrong taps are possible, since B is the right answer: 1 taps A, and 2 taps A
        // and then C.
        foreach (var option in new[] { "A", "C" }.Take(wrong))
        {
            _w.Tap(Part(option));
        }

        Assert.Equal(wrong, _quiz.GetComponent<AnswerManage>()!.AnswerNum);
        _w.Tap(Part("B"));

        var quiz = _quiz.GetComponent<AnswerManage>()!;
        // The right tap is counted as an attempt too, so two wrong taps end at 3.
        Assert.Equal(wrong + 1, quiz.AnswerNum);
        Assert.False(Offered);
        Assert.True(Part("zhengquedaan").ActiveSelf && Part("duigou").ActiveSelf);
        string[] all = ["xingxing1", "xingxing2", "xingxing3"];
        Assert.Equal(stars, string.Join(" ", all.Where(s => Part(s).ActiveSelf)));
        // The first star's sound is expected only for a first-try answer, although the star itself
        // shows in each of the cases.
        Assert.Equal(wrong == 0, Part("xingxing1").GetComponent<AudioSource>()!.IsPlaying);
        Assert.False(Part("zuihoubeijing").ActiveSelf);

        // The closing panel comes after a delay: it is still hidden right after the answer and
        // must show within 2.1 seconds.
        _w.RunFor(2.1f);
        Assert.True(Part("zuihoubeijing").ActiveSelf);
        string[] verdicts = ["nizhenbang", "bucuo", "jixunuli"];
        // Single also fails when two verdicts show at once, so this checks that the other two stay
        // hidden.
        Assert.Equal(verdict, verdicts.Single(v => Part(v).ActiveSelf));
        Assert.True(Part(verdict).GetComponent<AudioSource>()!.IsPlaying);
        Assert.Equal(progress, new[] { "jindu1ge", "jindu2ge", "jindu3ge" }.Single(p => Part(p).ActiveSelf));

        // Answered: further taps cannot reach the options.
        _w.Tap(Part("A"));
        Assert.Equal(wrong + 1, quiz.AnswerNum);
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void The_introduction_reads_the_question_then_the_options_before_taps_count()
    {
        _quiz = _w.Place("xiaoxiong", "xiaoxiong1", "xiaoxiong02");
        _w.Host.Step(ActivityWorld.Frame);
        Assert.True(Part("zhuanchang").ActiveSelf);
        Assert.False(Part("datibeijing").ActiveSelf);
        _w.RunFor(2.2f);
        Assert.True(Part("datibeijing").ActiveSelf);
        Assert.True(Part("datibeijing/wenti").GetComponent<AudioSource>()!.IsPlaying);

        // A tap while the options are still being read does nothing, even with the hit area switched on.
        Part("B").GetComponent<Collider2D>()!.Enabled = true;
        _w.Tap(Part("B"));
        Assert.Equal(0, _quiz.GetComponent<AnswerManage>()!.AnswerNum);

        // The condition runs before each frame, so it can note each option the first time its
        // sound is heard playing. The list keeps the order of first hearing, which must be A, B, C
        // by the time taps are accepted.
        var seen = new List<string>();
        _w.RunUntil(() =>
        {
            foreach (var o in new[] { "A", "B", "C" })
            {
                if (Part(o).GetComponent<AudioSource>()!.IsPlaying && !seen.Contains(o))
                {
                    seen.Add(o);
                }
            }

            return Offered;
        });
        Assert.Equal(["A", "B", "C"], seen);
    }

    [Fact]
    public void A_template_without_one_of_its_parts_stays_inert_and_says_which()
    {
        _quiz = _w.Place("xiaoxiong", "xiaoxiong1", "xiaoxiong02");
        // Renamed before the first frame is stepped, so the quiz already lacks the part when it
        // starts to run.
        Part("xingxing2").Name = "xingxing_two";

        _w.RunFor(3f);

        Assert.Contains(_w.Errors, e => e.Contains("\"xiaoxiong02\"", StringComparison.Ordinal) && e.Contains("xiaoxiong02AnswerPage/xingxing2", StringComparison.Ordinal));
        // This object is active after one frame of a complete page, so finding it inactive shows
        // that the introduction did not begin.
        Assert.False(Part("zhuanchang").ActiveSelf);
    }

    [Fact]
    public void The_reset_stops_the_quiz_where_it_is()
    {
        Start();
        _w.Tap(Part("A"));
        _w.Tap(Part("B"));
        var quiz = _quiz.GetComponent<AnswerManage>()!;

        quiz.OnDestory();
        // Longer than the 2.1 seconds in which the closing panel appears after an answer, so a
        // panel still hidden now means that the reset cancelled it.
        _w.RunFor(2.5f);

        Assert.Equal(0, quiz.AnswerNum);
        Assert.False(quiz.Enabled);
        Assert.False(Part("zuihoubeijing").ActiveSelf);
    }
}
