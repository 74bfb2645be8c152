/*
 * Builds the state table an Animator plays, either from controller JSON through Parse or from bare
 * clips through FromClips. Parse resolves each state's clip first, then settles the default state,
 * and checks links between states last, once all names are known. After a successful Parse, state
 * names are unique and each non-empty DefaultState or Next names an existing state. Animator looks
 * states up by name through FindState.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace PageLens.Engine.Animation;

/// <summary>
/// The states of an animator (<c>*.controller.json</c>):
/// <c>{"defaultState":"Idle","states":[{"name":"Idle","clip":"anims/idle.anim.json","speed":1,"next":""}]}</c>.
/// A state's clip is a bundle path (resolved by the bundle) or an inline clip object. When a
/// non-looping state ends it moves to <c>next</c> if one is named, otherwise it holds its last pose.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "";
    public string DefaultState { get; set; } = "";
    public List<AnimatorState> States { get; } = [];

    /// <summary>
    /// Exact, case-sensitive match that returns the first hit, or null if there is none.
    /// </summary>
    public AnimatorState? FindState(string name) => States.Find(s => s.Name == name);

    private static readonly JsonSerializerOptions Options = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <param name="loadClip">Turns a clip path into a clip; null or a throw fails the controller.</param>
    public static AnimatorController Parse(string json, Func<string, AnimatorClip?>? loadClip)
    {
        Dto? dto;
        try
        {
            dto = JsonSerializer.Deserialize<Dto>(json, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("animator controller does not parse: " + e.Message, e);
        }
        if (dto == null)
        {
            throw new InvalidDataException("animator controller is empty");
        }

        var c = new AnimatorController { Name = dto.Name ?? "", DefaultState = dto.DefaultState ?? "" };
        foreach (var s in dto.States ?? [])
        {
            if (s == null || string.IsNullOrEmpty(s.Name))
            {
                throw new InvalidDataException("animator state without a name");
            }

            // FindState stops at the first match, so a second state of the same name could never
            // be reached.
            if (c.FindState(s.Name) != null)
            {
                throw new InvalidDataException($"animator state \"{s.Name}\" appears twice");
            }

            AnimatorClip clip;
            if (s.Clip.ValueKind == JsonValueKind.String)
            {
                var path = s.Clip.GetString()!;
                // A path needs a loader, and both a missing loader and a null result abort the
                // parse. Exceptions thrown by the loader itself propagate to the caller.
                clip = (loadClip ?? throw new InvalidDataException($"state \"{s.Name}\" refers to clip \"{path}\" and nothing can load it"))(path)
                       ?? throw new InvalidDataException($"state \"{s.Name}\": clip \"{path}\" is missing");
            }
            else if (s.Clip.ValueKind == JsonValueKind.Object)
            {
                clip = AnimatorClip.FromDto(s.Clip.Deserialize<AnimatorClip.ClipDto>(Options)!);
            }
            else
            {
                // With no clip given, the state gets a curveless clip of length 0, so entering it
                // changes no property.
                clip = new AnimatorClip { Name = s.Name };
            }

            // Only an absent or null speed becomes 1; an explicit 0 is kept and freezes the
            // state's time.
            c.States.Add(new AnimatorState(s.Name, clip) { Speed = s.Speed ?? 1f, Next = s.Next ?? "" });
        }
        if (c.DefaultState.Length == 0 && c.States.Count > 0)
        {
            c.DefaultState = c.States[0].Name;
        }

        // A controller with no states and no default name is accepted; looking up its default then
        // yields null.
        if (c.DefaultState.Length > 0 && c.FindState(c.DefaultState) == null)
        {
            throw new InvalidDataException($"default state \"{c.DefaultState}\" does not exist");
        }

        // This needs its own pass because a state may lead to one listed after it, which the first
        // loop would not have added yet.
        foreach (var s in c.States)
        {
            if (s.Next.Length > 0 && c.FindState(s.Next) == null)
            {
                throw new InvalidDataException($"state \"{s.Name}\" leads to unknown state \"{s.Next}\"");
            }
        }

        return c;
    }

    /// <summary>A controller of one state per clip, the first being the default.</summary>
    public static AnimatorController FromClips(params AnimatorClip[] clips)
    {
        var c = new AnimatorController();
        foreach (var clip in clips)
        {
            // Clip names double as state names and are not checked for uniqueness here; if two
            // clips share one, FindState returns the earlier.
            c.States.Add(new AnimatorState(clip.Name, clip));
        }

        c.DefaultState = clips.Length > 0 ? clips[0].Name : "";
        return c;
    }

    private sealed class Dto
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("defaultState")] public string? DefaultState { get; set; }
        [JsonPropertyName("states")] public List<StateDto>? States { get; set; }
    }

    private sealed class StateDto
    {
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        /// <summary>
        /// Kept as a raw element because the file may hold either a path string or an inline
        /// object; ValueKind is Undefined when the key is absent.
        /// </summary>
        [JsonPropertyName("clip")] public JsonElement Clip { get; set; }
        [JsonPropertyName("speed")] public float? Speed { get; set; }
        [JsonPropertyName("next")] public string? Next { get; set; }
    }
}
