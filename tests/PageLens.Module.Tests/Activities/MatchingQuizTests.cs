/*
 * Plays the matching quiz, in which an item of the upper row is joined to the lower item of the
 * same name, and checks the medal, the score and which row takes taps. Open creates the world,
 * places the page and waits for the upper row. Match then plays pair after pair, waiting for a
 * row's hit areas to open before it taps there. ChoiceQuizTests uses Match too, so a change to it
 * affects both classes.
 */
using PageLens.Engine;
using PageLens.Engine.Animation;
using PageLens.Engine.Audio;
using PageLens.Engine.Physics2D;
using PageLens.Module.activities;

namespace PageLens.Module.Tests.Activities;

public sealed class MatchingQuizTests(SampleServer sample) : IClassFixture<SampleServer>, IDisposable
{
    /// <summary>
    /// Raised for each scored case, so that exactly one stored score can be expected for its user
    /// on the shared server.
    /// </summary>
    private static int _nextUser = 24_000;
    private ActivityWorld? _w;

    public void Dispose() => _w?.Dispose();

    private static SceneObject Part(SceneObject quiz, string path) => quiz.Transform.Find(path)!.SceneObject;

    /// <summary>
    /// An enabled collider means that the item can be tapped; the tests read whose turn it is from
    /// this.
    /// </summary>
    private static bool Hit(SceneObject item) => item.GetComponent<Collider2D>()!.Enabled;

    /// <summary>
    /// Lower items bear the same names as the upper ones and differ by their parent, "Answer".
    /// </summary>
    private static IEnumerable<SceneObject> Lower(SceneObject quiz) => Part(quiz, "Answer").Transform.Children.Select(c => c.SceneObject);

    /// <summary>
    /// Looks at direct children alone, so the lower items are left out although their names start
    /// the same way. The name filter drops the quiz's other children, such as the medal.
    /// </summary>
    private static IEnumerable<SceneObject> Upper(SceneObject quiz) =>
        quiz.Transform.Children.Select(c => c.SceneObject).Where(o => o.Name.StartsWith("lianxian", StringComparison.Ordinal));

    /// <summary>Joins each upper item to its partner, making the given number of wrong picks on the way.</summary>
    internal static void Match(ActivityWorld w, SceneObject quiz, int pairs, int wrong = 0)
    {
        for (int k = 1; k <= pairs; k++)
        {
            w.Tap(Part(quiz, $"lianxian{k}"));
            w.RunUntil(() => Hit(Lower(quiz).First()));
            // The parameter itself is counted down, so the wrong picks are used up on the first
            // pair. With 6 pairs and 3 wrong picks, lianxian1 gets three wrong partners and then
            // the right one, and the pairs after it go straight through.
            for (; wrong > 0; wrong--)
            {
                // Any lower item with another name is a wrong partner; while pair 1 is being
                // joined, nothing in the lower row is connected yet.
                w.Tap(Lower(quiz).First(l => l.Name != $"lianxian{k}"));
                w.RunUntil(() => Hit(Lower(quiz).First()));
            }

            w.Tap(Part(quiz, $"Answer/lianxian{k}"));
            // After the last pair no upper item opens again, so the medal is the other way to
            // finish; without it the wait would run into its time limit.
            w.RunUntil(() => Part(quiz, "jiangpai").ActiveSelf || Upper(quiz).Any(Hit));
        }
    }

    private SceneObject Open(int user, int book, string word, string bundle, string target)
    {
        // Meant for one call per test, since Dispose reaches just the world held in this field.
        _w = new ActivityWorld(sample.Server, user, book);
        var quiz = Part(_w.Place(word, bundle, target), "lianxianti");
        _w.RunUntil(() => Upper(quiz).Any(Hit));
        return quiz;
    }

    [Theory]
    [InlineData(1001, "xiaoxiong", "xiaoxiong2", "xiaoxiong05", 3, 0, 3, "nizhenbang", "medalgreat")]
    [InlineData(1001, "xiaoxiong", "xiaoxiong2", "xiaoxiong05", 3, 1, 2, "bucuo", "medalnotbad")]
    [InlineData(1002, "xiaotu", "xiaotu1", "xiaotu02", 6, 0, 3, "nizhenbang", "medalgreat")]
    [InlineData(1002, "xiaotu", "xiaotu1", "xiaotu02", 6, 3, 1, "jixunvli", "medaleffort")]
    public async Task The_medal_and_score_go_by_the_wrong_picks(int book, string word, string bundle, string target, int pairs, int wrong, int score, string voice, string medal)
    {
        int user = Interlocked.Increment(ref _nextUser);
        var quiz = Open(user, book, word, bundle, target);
        // Guards the case data: a wrong number of pairs would leave Match tapping missing items or
        // stopping before the medal.
        Assert.Equal(pairs, Upper(quiz).Count());

        Match(_w!, quiz, pairs, wrong);

        var connection = quiz.GetComponent<AnimationAnswerConnection>()!;
        Assert.Equal(wrong, connection.ErreoNum);
        // No wrong pick gives 3, one gives 2 and three give 1; the number of pairs plays no part.
        Assert.Equal(score, connection.AnswerScroe);
        Assert.Equal(medal, Part(quiz, "jiangpai").GetComponent<SkeletonArmature>()!.LastAnimationName);
        Assert.True(Part(quiz, voice).GetComponent<AudioSource>()!.IsPlaying);
        _w!.Settle();
        int question = connection.WhatNumber;
        Assert.Equal($"{question}\n", File.ReadAllText(_w.Data + "//" + word + "Answer"));
        var stored = Assert.Single(await sample.Server.GetScoresAsync(user));
        // The article number is the last two characters of the page name, so "xiaoxiong05" must be
        // stored as article 5.
        Assert.Equal((book, int.Parse(target[^2..], System.Globalization.CultureInfo.InvariantCulture), score), (stored.BookId, stored.ArticleId, stored.Score));
        Assert.Empty(_w.Errors);
    }

    [Fact]
    public void Rows_take_turns_and_a_connected_item_stays_connected()
    {
        var quiz = Open(0, 1001, "xiaoxiong", "xiaoxiong2", "xiaoxiong05");
        Assert.All(Lower(quiz), l => Assert.False(Hit(l)));

        _w!.Tap(Part(quiz, "lianxian2"));
        _w.RunUntil(() => Hit(Lower(quiz).First()));
        Assert.All(Upper(quiz), u => Assert.False(Hit(u)));

        // A wrong pick: the lower row again, the upper row still closed, and the quiz not done.
        _w.Tap(Part(quiz, "Answer/lianxian3"));
        _w.RunUntil(() => Hit(Lower(quiz).First()));
        // A wrong pick does not hand the turn back: the chosen upper item stays chosen until its
        // partner is found.
        Assert.All(Upper(quiz), u => Assert.False(Hit(u)));
        Assert.False(Part(quiz, "jiangpai").ActiveSelf);

        _w.Tap(Part(quiz, "Answer/lianxian2"));
        _w.RunUntil(() => Upper(quiz).Any(Hit));
        // Here "lianxian4" is the name of an animation on the connected item, not a fourth item of
        // the row.
        Assert.Equal("lianxian4", Part(quiz, "lianxian2").GetComponent<SkeletonArmature>()!.LastAnimationName);
        Assert.Equal(["lianxian1", "lianxian3"], Upper(quiz).Where(Hit).Select(u => u.Name));
        Assert.All(Lower(quiz), l => Assert.False(Hit(l)));

        // Tapping the connected item does nothing.
        _w.Tap(Part(quiz, "lianxian2"));
        // A tap without effect gives no condition to wait for, so a fixed second is left for a
        // wrong reaction to show.
        _w.RunFor(1f);
        Assert.All(Lower(quiz), l => Assert.False(Hit(l)));
        // The count is still 1 from the earlier wrong pick, so tapping the connected item was not
        // taken as a mistake.
        Assert.Equal(1, quiz.GetComponent<AnimationAnswerConnection>()!.ErreoNum);
    }
}
