/*
 * Reads a skeleton from JSON and rejects structures that playback could not pose. Parse
 * deserializes the text, then Validate checks bones, slots and animations in that order, because
 * later checks look names up in the sets gathered by earlier ones. SkeletonArmature poses bones by
 * list position, finds slots and timelines by name, and reads keys in list order, so unique names,
 * parents before children and sorted key times are rules it depends on. Data built in code rather
 * than through Parse does not get these checks.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

/// <summary>
/// A 2D skeleton as authored (<c>*.armature.json</c>): bones in a tree, slots that hang a picture
/// on a bone, and named animations of keyframed bone transforms and slot pictures. Times are in
/// seconds; bone values are relative to the bone's setup pose.
/// </summary>
public sealed class ArmatureData
{
    [JsonPropertyName("name")] public string Name { get; set; } = "";
    [JsonPropertyName("bones")] public List<BoneData> Bones { get; set; } = [];
    [JsonPropertyName("slots")] public List<SlotData> Slots { get; set; } = [];
    [JsonPropertyName("animations")] public List<ArmatureAnimationData> Animations { get; set; } = [];

    /// <summary>Animation played when the armature is built, or empty.</summary>
    [JsonPropertyName("defaultAnimation")] public string DefaultAnimation { get; set; } = "";

    /// <summary>
    /// Names match by exact case, and null means no match; Validate keeps names unique, so in
    /// parsed data the first match is the only one.
    /// </summary>
    public ArmatureAnimationData? FindAnimation(string name) => Animations.Find(a => a.Name == name);

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Parses and checks the structure. Throws <see cref="InvalidDataException"/> naming the fault.</summary>
    public static ArmatureData Parse(string json)
    {
        ArmatureData? a;
        try
        {
            a = JsonSerializer.Deserialize<ArmatureData>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("armature does not parse: " + e.Message, e);
        }
        // The JSON literal null deserializes without an exception and lands here, while blank text
        // already failed above as a JsonException.
        if (a == null)
        {
            throw new InvalidDataException("armature is empty");
        }

        a.Validate();
        return a;
    }

    public string ToJson() => JsonSerializer.Serialize(this, new JsonSerializerOptions { WriteIndented = true });

    private void Validate()
    {
        // An explicit null in the JSON overwrites the property's initial empty list, so it is
        // turned back into one before the loops.
        Bones ??= [];
        Slots ??= [];
        Animations ??= [];
        var bones = new Dictionary<string, BoneData>();
        foreach (var b in Bones)
        {
            if (string.IsNullOrEmpty(b?.Name))
            {
                throw new InvalidDataException("armature has a bone without a name");
            }

            if (!bones.TryAdd(b.Name, b))
            {
                throw new InvalidDataException($"armature bone \"{b.Name}\" appears twice");
            }
        }
        foreach (var b in Bones)
        {
            // Parents must come first so a single pass in list order poses the tree; that also rules out cycles.
            if (string.IsNullOrEmpty(b.Parent))
            {
                continue;
            }

            var pi = Bones.FindIndex(x => x.Name == b.Parent);
            if (pi < 0)
            {
                throw new InvalidDataException($"bone \"{b.Name}\" has unknown parent \"{b.Parent}\"");
            }

            // Equality counts as a fault too, which rejects a bone that names itself as parent.
            // With the list [arm, body] and arm's parent body, pi is 1 and arm's index 0, so it
            // throws.
            if (pi >= Bones.IndexOf(b))
            {
                throw new InvalidDataException($"bone \"{b.Name}\" is listed before its parent \"{b.Parent}\"");
            }
        }
        var slots = new HashSet<string>();
        foreach (var s in Slots)
        {
            if (string.IsNullOrEmpty(s?.Name))
            {
                throw new InvalidDataException("armature has a slot without a name");
            }

            if (!slots.Add(s.Name))
            {
                throw new InvalidDataException($"armature slot \"{s.Name}\" appears twice");
            }

            if (!bones.ContainsKey(s.Bone))
            {
                throw new InvalidDataException($"slot \"{s.Name}\" hangs on unknown bone \"{s.Bone}\"");
            }
        }
        var names = new HashSet<string>();
        foreach (var an in Animations)
        {
            if (string.IsNullOrEmpty(an?.Name))
            {
                throw new InvalidDataException("armature has an animation without a name");
            }

            if (!names.Add(an.Name))
            {
                throw new InvalidDataException($"animation \"{an.Name}\" appears twice");
            }

            // The negated comparison also catches NaN, which a plain "less than 0" test would let
            // through. Zero is allowed: SkeletonArmature.Play finishes such an animation at once.
            if (!(an.Duration >= 0) || float.IsInfinity(an.Duration))
            {
                throw new InvalidDataException($"animation \"{an.Name}\" has duration {an.Duration}");
            }

            // Zero means repeat without end; negative values are what SkeletonArmature.Play takes
            // as a request for this stored count, so they cannot be a count themselves.
            if (an.PlayTimes < 0)
            {
                throw new InvalidDataException($"animation \"{an.Name}\" has play times {an.PlayTimes}");
            }

            an.Bones ??= [];
            an.Slots ??= [];
            if (an.Bones.Any(t => t == null) || an.Slots.Any(t => t == null))
            {
                throw new InvalidDataException($"animation \"{an.Name}\" has an empty timeline");
            }

            // A timeline whose Frames is null passes this test, since null == true is false;
            // CheckTimes reports it afterwards with the bone or slot name.
            if (an.Bones.Any(t => t.Frames?.Any(k => k == null) == true) || an.Slots.Any(t => t.Frames?.Any(k => k == null) == true))
            {
                throw new InvalidDataException($"animation \"{an.Name}\" has an empty key");
            }

            foreach (var t in an.Bones)
            {
                if (!bones.ContainsKey(t.Bone))
                {
                    throw new InvalidDataException($"animation \"{an.Name}\" moves unknown bone \"{t.Bone}\"");
                }

                CheckTimes(an, t.Frames?.Select(f => f.Time), t.Bone);
            }
            foreach (var t in an.Slots)
            {
                if (!slots.Contains(t.Slot))
                {
                    throw new InvalidDataException($"animation \"{an.Name}\" changes unknown slot \"{t.Slot}\"");
                }

                CheckTimes(an, t.Frames?.Select(f => f.Time), t.Slot);
            }
        }
        if (!string.IsNullOrEmpty(DefaultAnimation) && !names.Contains(DefaultAnimation))
        {
            throw new InvalidDataException($"default animation \"{DefaultAnimation}\" does not exist");
        }
    }

    /// <summary>
    /// Requires each key to lie within the animation, allowing 0.0001 s of rounding past its end:
    /// with a duration of 1, a key at 1.00005 passes and one at 1.001 throws. A timeline with an
    /// empty list passes.
    /// </summary>
    private static void CheckTimes(ArmatureAnimationData an, IEnumerable<float>? times, string what)
    {
        if (times == null)
        {
            throw new InvalidDataException($"animation \"{an.Name}\" has a timeline for \"{what}\" without frames");
        }

        var last = float.NegativeInfinity;
        foreach (var t in times)
        {
            if (!(t >= 0) || t > an.Duration + 1e-4f)
            {
                throw new InvalidDataException($"animation \"{an.Name}\" has a key of \"{what}\" at {t}s outside 0..{an.Duration}s");
            }

            // Equal times are accepted and act as a jump, because sampling moves past both keys
            // once that time is reached. Falling times would break sampling, which stops at the
            // first key later than the current time.
            if (t < last)
            {
                throw new InvalidDataException($"animation \"{an.Name}\" has keys of \"{what}\" out of order");
            }

            last = t;
        }
    }
}
