/*
 * Supplies the behaviours and the coroutine that engine tests put on scene objects. Probe appends
 * each hook's name to Calls as the engine runs it, so the order of the list is the order of the
 * lifecycle, and tests can hang their own code on start and update. Holder offers public fields of
 * many kinds plus a private serialized one, and Routines.Record turns a list of waits into a log
 * of when each was over.
 */
using System.Collections;
using PageLens.Engine;

namespace PageLens.Engine.Tests.Core;

/// <summary>A behaviour that records its hooks; its update list shows what ran in which frame.</summary>
public class Probe : Behaviour
{
    public List<string> Calls { get; } = [];

    public Action<Probe>? OnStartAction { get; set; }

    public Action<Probe>? OnUpdateAction { get; set; }

    public int Updates { get; private set; }

    protected override void OnCreate() => Calls.Add("Create");

    protected override void OnEnable() => Calls.Add("Enable");

    protected override void OnStart()
    {
        // The entry is logged before the callback runs, so a callback that reads Calls already
        // finds it.
        Calls.Add("Start");
        OnStartAction?.Invoke(this);
    }

    protected override void OnUpdate()
    {
        Updates++;
        Calls.Add("Update");
        OnUpdateAction?.Invoke(this);
    }

    protected override void OnDisable() => Calls.Add("Disable");

    protected override void OnDestroy() => Calls.Add("Destroy");

    public int Pinged { get; private set; }

    /// <summary>
    /// Tests reach this private method by its name, as in Invoke("Ping", 0.5f), so renaming it
    /// breaks them without a compile error.
    /// </summary>
    private void Ping() => Pinged++;
}

/// <summary>A behaviour without an update; must never be put on the update list.</summary>
public class Quiet : Behaviour;

public class Holder : Behaviour
{
    public int Count;
    public float Speed;
    public string Label = "";
    public bool Flag;
    public System.Numerics.Vector3 Offset;
    public System.Numerics.Quaternion Turn = System.Numerics.Quaternion.Identity;
    public Color Tint = Color.White;
    public Mode Kind;
    public List<string> Words = [];
    public int[] Numbers = [];
    public SceneObject? Target;
    public Transform? TargetTransform;
    public Probe? TargetProbe;
    public List<SceneObject> Targets = [];
    public string? Text;
    public Inner? Nested;

#pragma warning disable CS0649 // set by scene data
    [SerializeField]
    private int _hidden;
#pragma warning restore CS0649

    public int Hidden => _hidden;

    public enum Mode { Idle, Running }

    public sealed class Inner
    {
        public int A;
        public string B = "";
    }
}

public static class Routines
{
    /// <summary>
    /// Each index is logged on resuming from that wait: two waits give start, 0, 1, end, with the
    /// last two in the same resume. A lone null argument would become the array itself and fail at
    /// Length, so pass at least two nulls or a real wait.
    /// </summary>
    public static IEnumerator Record(List<string> log, string tag, params object?[] waits)
    {
        log.Add(tag + ":start");
        for (var i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            log.Add($"{tag}:{i}");
        }
        log.Add(tag + ":end");
    }
}
