using System.Security.Cryptography;

namespace PageLens.Server.Partner;

/// <summary>Salted PBKDF2-HMAC-SHA256 password hashes, compared in constant time.</summary>
internal static class PasswordHasher
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;

    // Verified against when the account does not exist, so that a miss costs as much as a wrong password.
    private static readonly byte[] DummySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    public static (byte[] Salt, byte[] Hash) Hash(string password, int iterations)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (salt, Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, HashBytes));
    }

    public static bool Verify(string password, byte[] salt, byte[] expected, int iterations)
    {
        var actual = Rfc2898DeriveBytes.Pbkdf2(password, salt, iterations, HashAlgorithmName.SHA256, expected.Length);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    public static void SpendLikeAVerify(string password, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(password, DummySalt, iterations, HashAlgorithmName.SHA256, HashBytes);
}
