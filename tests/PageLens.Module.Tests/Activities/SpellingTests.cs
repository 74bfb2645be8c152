/*
 * Plays the spelling activity by simulated touch: letters are dragged on screen onto slots, and
 * the scene is then read for where each letter ended and which result object is active. Drag turns
 * scene positions into screen points through the world's camera, so the placed page must be in
 * _page before any helper runs. The cases repeat the play with the page upright, tilted and in
 * device view.
 */
using System.Numerics;
using PageLens.Engine;
using PageLens.Module.activities;

namespace PageLens.Module.Tests.Activities;

public sealed class SpellingTests(SampleServer sample) : IClassFixture<SampleServer>, IDisposable
{
    private readonly ActivityWorld _w = new(sample.Server, userId: 0, bookId: 0, lua: true);
    private SceneObject _page = null!;

    public void Dispose() => _w.Dispose();

    private Transform Part(string path) => _page.Transform.Find(path)!;

    private Vector2 Screen(Transform t)
    {
        var p = _w.Camera.WorldToScreenPoint(t.Position);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A finger puts the letter down on the slot, moving through a few frames as a hand would.</summary>
    private void Drag(char letter, Transform to)
    {
        // The start point is read now, at the letter's current place, so a letter that went home
        // earlier can be picked up again.
        var from = Screen(Part("pinxie/zimu/" + letter));
        var end = Screen(to);
        _w.Input.Down(from);
        _w.Host.Step(ActivityWorld.Frame);
        for (int i = 1; i <= 8; i++)
        {
            // At i = 8 the factor is 1, so the finger is already on the target for a frame before
            // it lifts.
            _w.Input.Move(Vector2.Lerp(from, end, i / 8f));
            _w.Host.Step(ActivityWorld.Frame);
        }

        _w.Input.Up(end);
        // Lets the reaction to the release play out before positions are compared.
        _w.RunFor(1.2f);
    }

    private bool InSlot(char letter) => (Part("pinxie/zimu/" + letter).Position - Part("pinxie/kuang/kuang" + letter).Position).Length() < 1e-4f;

    private bool AtHome(char letter, Vector3 home) => (Part("pinxie/zimu/" + letter).LocalPosition - home).Length() < 1e-4f;

    [Theory]
    [InlineData(0f, 0f, false)]
    [InlineData(30f, -20f, false)]
    [InlineData(0f, 0f, true)]
    public void Letters_dragged_onto_their_slots_spell_the_word_and_wrong_ones_go_home(float tiltX, float tiltY, bool deviceView)
    {
        _page = _w.Place("xiaoya", "xiaoya1", "xiaoya03", new Vector3(tiltX, tiltY, 0), deviceView);
        _w.Host.Step(ActivityWorld.Frame);
        var uHome = Part("pinxie/zimu/U").LocalPosition;

        // Carried across the D and C slots on the way: only the slot it is put on judges it.
        Drag('U', Part("pinxie/kuang/kuangK"));
        Assert.True(AtHome('U', uHome), "a wrong letter goes back");
        Assert.True(Part("cuole").SceneObject.ActiveSelf);
        Assert.True(_w.Logged("碰撞失败"));

        // Put down where no slot is: back home, nothing judged.
        _w.Host.Log.Clear();
        Drag('U', Part("pinxie/zimu"));
        Assert.True(AtHome('U', uHome));

        foreach (var letter in "DUCK")
        {
            Drag(letter, Part("pinxie/kuang/kuang" + letter));
            Assert.True(InSlot(letter), $"{letter} stays in its slot");
            // Stays false after D, U and C and turns true with K, the fourth and last letter.
            Assert.Equal(letter == 'K', Part("chenggong").SceneObject.ActiveSelf);
        }

        Assert.True(_w.Logged("拼写全部成功"));
        // The count is static and outlives this page, so it has to be back at zero once the word
        // is done.
        Assert.Equal(0, SpellColliderEvent.SpellNum);
        Assert.Empty(_w.Errors);
    }
}
