namespace Zorv.Platform.Services;

/// <summary>
/// How secrets (session tokens, purchase receipts, order signatures) appear in log lines: never in
/// the clear. Only the length and, for long values, the last four characters remain, which is
/// enough to tell two values apart when reading a log.
/// </summary>
public static class SecretText
{
    public static string Mask(string? secret)
    {
        if (secret is null)
            return "null";
        if (secret.Length < 16)
            return "****(" + secret.Length + ")";
        return "****" + secret[^4..] + "(" + secret.Length + ")";
    }
}
