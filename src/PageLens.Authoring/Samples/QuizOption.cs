using PageLens.Authoring.Art;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Content;
using SkiaSharp;

namespace PageLens.Authoring.Samples;

/// <summary>One option of a quiz: the picture on its card and the word read aloud.</summary>
public sealed record QuizOption(string Icon, string Spoken);
