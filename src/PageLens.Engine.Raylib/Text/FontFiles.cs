namespace PageLens.Engine.Raylib.Text;

/// <summary>
/// The two shipped faces: a Latin face for letters, digits and signs, and a CJK face for the rest.
/// The CJK face lacks Latin digits and "%", so neither face alone can set our texts.
/// </summary>
public sealed class FontFiles
{
    public const string LatinFileName = "DejaVuSans.ttf";
    public const string CjkFileName = "DroidSansFallbackFull.ttf";

    private byte[]? _latin;
    private byte[]? _cjk;
    private FaceMetrics? _latinMetrics;
    private FaceMetrics? _cjkMetrics;

    public FontFiles(string fontsDirectory)
    {
        ArgumentException.ThrowIfNullOrEmpty(fontsDirectory);
        LatinPath = Path.Combine(fontsDirectory, LatinFileName);
        CjkPath = Path.Combine(fontsDirectory, CjkFileName);
    }

    public string LatinPath { get; }
    public string CjkPath { get; }

    public byte[] Latin => _latin ??= ReadFont(LatinPath);
    public byte[] Cjk => _cjk ??= ReadFont(CjkPath);
    public FaceMetrics LatinMetrics => _latinMetrics ??= FaceMetrics.Read(Latin);
    public FaceMetrics CjkMetrics => _cjkMetrics ??= FaceMetrics.Read(Cjk);

    private static byte[] ReadFont(string path)
    {
        if (!File.Exists(path))
        {
            throw new FileNotFoundException($"Font file missing: {path}", path);
        }

        return File.ReadAllBytes(path);
    }

    /// <summary>Whether the Latin face should be tried first for this codepoint.</summary>
    public static bool PrefersLatin(int codepoint) => codepoint < 0x2E80;
}
