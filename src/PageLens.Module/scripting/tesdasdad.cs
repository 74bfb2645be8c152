using System.Collections;
using System.Numerics;
using PageLens.Engine;

namespace PageLens.Module.scripting;

/// <summary>Test component: glides its object to (20, -5, 0) over 2 s.</summary>
public class tesdasdad : Behaviour
{
    protected override void OnStart() => StartRoutine(MoveTo(Transform, new Vector3(20, -5, 0), 2f));

    /// <summary>Each frame blends from where the object is towards <paramref name="pos"/> by the elapsed share of <paramref name="time"/>.</summary>
    public IEnumerator MoveTo(Transform tr, Vector3 pos, float time)
    {
        if (time <= 0f)
        {
            tr.Position = pos;
            yield break;
        }
        float t = 0f;
        while (t / time < 1f)
        {
            t += Engine.Time.DeltaTime;
            tr.Position = Vector3.Lerp(tr.Position, pos, Math.Min(1f, t / time));
            yield return null;
        }
    }
}
