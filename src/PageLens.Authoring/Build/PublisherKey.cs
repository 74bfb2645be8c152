/*
 * Creates, loads and names the files of the publisher's key pair. Create writes the private PEM
 * and, at the path PublicPath derives, the public one; Load reads the private file back and turns
 * bad input into an AuthoringException. Both return a live key that the caller must dispose.
 */
using System.Security.Cryptography;

namespace PageLens.Authoring.Build;

/// <summary>
/// The publisher's signing key (ECDSA P-256), kept as PKCS#8 PEM. The app trusts only the public
/// half configured in its settings.
/// </summary>
public static class PublisherKey
{
    /// <summary>
    /// Stands before the BEGIN line of the PEM; ImportFromPem skips text outside the BEGIN and END
    /// markers, so the file still loads.
    /// </summary>
    public const string DevelopmentBanner =
        "# DEVELOPMENT KEY - signs the sample library only. It is public in the repository:\n" +
        "# never configure its public half in a production build's settings.\n";

    public static ECDsa Load(string pemFile)
    {
        if (!File.Exists(pemFile)) { throw new AuthoringException($"publisher key {pemFile} does not exist (create one with: pagelens-author keygen {pemFile})"); }
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(pemFile));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            // The caller gets no key on failure, so it is released here; the size check below does
            // the same.
            key.Dispose();
            throw new AuthoringException($"publisher key {pemFile} is not a PEM EC private key: {e.Message}");
        }

        // A P-384 key imports without error but reports 384, and is refused here.
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new AuthoringException($"publisher key {pemFile} is not a P-256 key");
        }

        return key;
    }

    /// <summary>Writes a new key pair: the private PEM at <paramref name="pemFile"/> (owner-only) and the public PEM beside it (".pub.pem").</summary>
    public static ECDsa Create(string pemFile, bool development)
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        // The full path is taken first because a bare name such as "my.pem" has an empty directory
        // part, which CreateDirectory rejects.
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(pemFile))!);
        string text = (development ? DevelopmentBanner : "") + key.ExportPkcs8PrivateKeyPem() + "\n";
        File.WriteAllText(pemFile, text);
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(pemFile, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }

        File.WriteAllText(PublicPath(pemFile), PublicPem(key) + "\n");
        return key;
    }

    /// <summary>
    /// The PEM has no newline at its end, so callers add one when they write it.
    /// </summary>
    public static string PublicPem(ECDsa key) => key.ExportSubjectPublicKeyInfoPem();

    /// <summary>
    /// "keys/a.key.pem" and "keys/a.pem" both give "keys/a.pub.pem"; a bare "a.pem" gives
    /// "a.pub.pem".
    /// </summary>
    public static string PublicPath(string pemFile)
    {
        string dir = Path.GetDirectoryName(pemFile) ?? ".";
        string name = Path.GetFileName(pemFile);
        name = name.EndsWith(".key.pem", StringComparison.Ordinal) ? name[..^".key.pem".Length] : Path.GetFileNameWithoutExtension(name);
        return Path.Combine(dir, name + ".pub.pem");
    }
}
