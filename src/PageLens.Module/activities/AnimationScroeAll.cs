using Newtonsoft.Json;

namespace PageLens.Module.activities;

/// <summary>
/// The answer of the score fetch, and the one request body the scored quizzes of the process share.
/// </summary>
public sealed class AnimationScroeAll
{
    private static AnimationScroeAll? _instance;

    public static AnimationScroeAll Instance => _instance ??= new AnimationScroeAll();

    public UserScroeInfo? data;
    public string? msg;
    public string? code;

    /// <summary>Keys in the order they were first set; a request body is its JSON.</summary>
    [JsonIgnore]
    public readonly OrderedDictionary<string, int> _dic = new(StringComparer.Ordinal);

    public void Clear() => _dic.Clear();

    /// <summary>Back to the state of a fresh process.</summary>
    internal static void Reset() => _instance = null;
}
