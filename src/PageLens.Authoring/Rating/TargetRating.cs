namespace PageLens.Authoring.Rating;

/// <summary>What the rater measured of one target picture; fractions are 0 to 1.</summary>
public sealed record RatingMeasures
{
    /// <summary>Features the recogniser finds on the picture seen head-on.</summary>
    public int Features { get; init; }

    /// <summary>Share of the picture's grid cells that hold at least one feature.</summary>
    public double Spread { get; init; }

    /// <summary>Share of the picture's grid cells that are nearly one flat colour.</summary>
    public double FlatArea { get; init; }

    /// <summary>Share of features with a near twin elsewhere on the same picture (tiles, stripes, repeated stamps).</summary>
    public double Repetition { get; init; }

    /// <summary>RMS contrast of the grey picture (standard deviation over half the grey range).</summary>
    public double Contrast { get; init; }

    /// <summary>The other target of the dataset that looks most like this one, if there is another.</summary>
    public string? ClosestOther { get; init; }

    /// <summary>Correlation of the two pictures' detail at thumbnail size (1: the same drawing).</summary>
    public double Likeness { get; init; }

    /// <summary>Share of this target's features that match features of <see cref="ClosestOther"/> closely.</summary>
    public double SharedFeatures { get; init; }

    /// <summary>Camera views tried through the virtual camera (0 when that check was left out).</summary>
    public int CameraViews { get; init; }

    /// <summary>Views in which the recogniser found the target within two frames.</summary>
    public int CameraFound { get; init; }

    /// <summary>Views in which the recogniser reported another target of the dataset instead.</summary>
    public int CameraConfused { get; init; }

    /// <summary>The views that failed, as "coverage %/tilt°".</summary>
    public IReadOnlyList<string> CameraMisses { get; init; } = [];
}

/// <summary>
/// A target's rating: 0 to 5 stars and, for every aspect that cost a star, the reason in words an
/// author can act on. The stars are the weakest aspect's: one bad aspect is enough to lose a page.
/// </summary>
public sealed record TargetRating(string Name, int Stars, IReadOnlyList<string> Reasons, RatingMeasures Measures)
{
    public const int MaxStars = 5;

    public string StarText => new string('*', Stars) + new string('-', MaxStars - Stars);

    /// <summary>The raw figures behind the stars, for authors who tune a picture.</summary>
    public string MeasureLine() => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"features {Measures.Features}, spread {Measures.Spread:0.00}, flat {Measures.FlatArea:0.00}, repeated {Measures.Repetition:0.00}, contrast {Measures.Contrast:0.00}, closest {Measures.ClosestOther ?? "-"} (likeness {Measures.Likeness:0.00}, shared {Measures.SharedFeatures:0.00}), camera {Measures.CameraFound}/{Measures.CameraViews} (confused {Measures.CameraConfused})");

    /// <summary>One line for the console: name, stars and reasons.</summary>
    public string Line(int nameWidth = 20) =>
        $"{Name.PadRight(nameWidth)} {StarText} {Stars}/5  {(Reasons.Count == 0 ? "good: detailed, even, distinctive, and found by the camera" : string.Join("; ", Reasons))}";
}
