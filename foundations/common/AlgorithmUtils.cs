/*
 * Hashes bytes with MD5; the text overloads encode first and end in HashMD5, so the encoding
 * chosen can change the digest.
 */
using System.Security.Cryptography;
using System.Text;

namespace Zorv.Common;

/// <summary>MD5 digests as 32 lower-case hexadecimal characters.</summary>
public static class AlgorithmUtils
{
    public static string HashMD5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static string HashTextMD5(string text, Encoding encoding) => HashMD5(encoding.GetBytes(text));

    public static string HashUtf8MD5(string text) => HashTextMD5(text, Encoding.UTF8);
}
