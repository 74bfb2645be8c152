using System.Security.Cryptography;

namespace PageLens.Engine.Content;

/// <summary>
/// The publisher key bundles are checked against (ECDSA P-256, SHA-256). Built from the public
/// key kept in the settings; holds no private material.
/// </summary>
public sealed class BundleTrust : IDisposable
{
    private readonly ECDsa _key;

    private BundleTrust(ECDsa key)
    {
        var p = key.ExportParameters(false);
        if (p.Curve.Oid?.Value != ECCurve.NamedCurves.nistP256.Oid.Value && p.Curve.Oid?.FriendlyName is not ("nistP256" or "ECDSA_P256"))
        {
            key.Dispose();
            throw new ArgumentException("the publisher key must be on curve P-256");
        }
        _key = key;
    }

    /// <summary>Accepts PEM ("-----BEGIN PUBLIC KEY-----") or bare base64 SubjectPublicKeyInfo.</summary>
    public static BundleTrust FromPublicKey(string pemOrBase64)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pemOrBase64);
        var key = ECDsa.Create();
        try
        {
            if (pemOrBase64.Contains("-----BEGIN", StringComparison.Ordinal))
            {
                key.ImportFromPem(pemOrBase64);
            }
            else
            {
                key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(pemOrBase64.Trim()), out _);
            }
        }
        catch (Exception e) when (e is CryptographicException or FormatException or ArgumentException)
        {
            key.Dispose();
            throw new ArgumentException("the publisher key is not a valid P-256 public key", e);
        }
        return new BundleTrust(key);
    }

    /// <summary>Trust the public half of <paramref name="key"/> (the private half is not kept).</summary>
    public static BundleTrust FromKey(ECDsa key)
    {
        var pub = ECDsa.Create();
        pub.ImportSubjectPublicKeyInfo(key.ExportSubjectPublicKeyInfo(), out _);
        return new BundleTrust(pub);
    }

    public bool Verify(ReadOnlySpan<byte> manifest, ReadOnlySpan<byte> signature) =>
        signature.Length == 64 &&
        _key.VerifyData(manifest, signature, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    public void Dispose() => _key.Dispose();
}
