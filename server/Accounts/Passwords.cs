using System.Security.Cryptography;
using System.Text;

namespace VellumarAR.Server.Accounts;

/// <summary>Salted PBKDF2 password hashes and random session tokens; neither is ever stored in the clear.</summary>
public static class Passwords
{
    public const int Iterations = 100_000;
    const int SaltBytes = 16, HashBytes = 32;

    public static (string Hash, string Salt) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Convert.ToBase64String(Derive(password, salt, Iterations)), Convert.ToBase64String(salt));
    }

    public static bool Verify(string password, string hash, string salt, int iterations)
    {
        byte[] expected, saltBytes;
        try { expected = Convert.FromBase64String(hash); saltBytes = Convert.FromBase64String(salt); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(Derive(password, saltBytes, iterations), expected);
    }

    /// <summary>Work of one verification, spent when the user is unknown so that timing does not tell.</summary>
    public static void Decoy(string password) => Derive(password, new byte[SaltBytes], Iterations);

    static byte[] Derive(string password, byte[] salt, int iterations) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, iterations, HashAlgorithmName.SHA256, HashBytes);

    /// <summary>256 random bits as 64 hexadecimal characters.</summary>
    public static string NewToken() => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(32));

    public static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
}
