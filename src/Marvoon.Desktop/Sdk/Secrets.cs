namespace Marvoon.Desktop.Sdk;

/// <summary>How the desktop stand-ins show keys in the log: enough to tell which one, not enough to use it.</summary>
internal static class Secrets
{
    public static string Abbreviate(string value) =>
        value.Length <= 4 ? "****" : string.Concat(value.AsSpan(0, 4), "****");
}
