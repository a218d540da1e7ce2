/*
 * Computes MD5 digests of text, bytes or streams and compares them with an expected hex string;
 * each Verify hashes through the matching Get.
 */
using System.Security.Cryptography;
using System.Text;

namespace QuarnClient;

/// <summary>MD5 digests as lower-case hex, with case-insensitive verification.</summary>
public static class MD5Hash
{
    public static string Get(string input) => Get(Encoding.UTF8.GetBytes(input));

    public static string Get(byte[] input) => Convert.ToHexStringLower(MD5.HashData(input));

    /// <summary>
    /// Reads from the stream's current position to its end and does not rewind, so a second call
    /// needs a seek first.
    /// </summary>
    public static string Get(Stream stream) => Convert.ToHexStringLower(MD5.HashData(stream));

    public static bool Verify(string input, string hash) => Matches(Get(input), hash);

    public static bool Verify(byte[] input, string hash) => Matches(Get(input), hash);

    public static bool Verify(Stream input, string hash) => Matches(Get(input), hash);

    private static bool Matches(string actual, string hash) => string.Equals(actual, hash, StringComparison.OrdinalIgnoreCase);
}
