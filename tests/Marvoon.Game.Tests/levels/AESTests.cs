/*
 * Checks the text cipher used for levels by round trips, by its answers to missing or malformed
 * input, and against the openssl command line. The comparison runs both ways, so a mistake made
 * alike in encryption and decryption, which a round trip can't show, is caught. OpensslAvailable
 * and Openssl both start the tool through Run.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Marvoon.Game.levels;

namespace Marvoon.Game.Tests.levels;

[Collection(NoSharedStateCollection.Name)]
public class AESTests
{
    /// <summary>
    /// Holds characters of two and three bytes in UTF-8, so a wrong text encoding would show up as
    /// well as a wrong cipher.
    /// </summary>
    private const string MapText = "{\"p\":[0,0,0],\"l\":[{\"p\":[0,0,0],\"t\":[[0,0,1],[100,0,1]]}],\"note\":\"Ünïcødé 关卡 ✓\"}";

    /// <summary>
    /// The short rows cover the padding: "a" fills 1 byte of a block, while "exactly sixteen!" is
    /// exactly 16 bytes and needs a whole further block of padding.
    /// </summary>
    [Theory]
    [InlineData(MapText)]
    [InlineData("a")]
    [InlineData("exactly sixteen!")]
    public void EncryptThenDecryptGivesTheTextBack(string text)
    {
        Assert.Equal(text, AES.AESDecrypt(AES.AESEncrypt(text)));
    }

    [Fact]
    public void MissingTextGivesNothingOrTheEmptyText()
    {
        // For null or empty input the second argument picks the answer: left out, the result is
        // null; false gives the empty text.
        Assert.Null(AES.AESDecrypt(null));
        Assert.Equal("", AES.AESDecrypt("", false));
        Assert.Null(AES.AESEncrypt(""));
        Assert.Equal("", AES.AESEncrypt(null, false));
    }

    [Fact]
    public void InvalidBase64Throws()
    {
        Assert.Throws<FormatException>(() => AES.AESDecrypt("not base64 at all!"));
    }

    [Fact]
    public void WrongPaddingThrows()
    {
        // A valid Base64 block of 16 bytes that was not enciphered with our key: the padding check fails.
        var junk = Convert.ToBase64String(Encoding.ASCII.GetBytes("0123456789abcdef"));
        Assert.ThrowsAny<CryptographicException>(() => AES.AESDecrypt(junk));
    }

    [Fact]
    public void AgreesWithOpenssl()
    {
        // Fails instead of passing quietly, so a machine without the tool is not mistaken for one
        // where the check succeeded.
        if (!OpensslAvailable()) Assert.Fail("openssl is not installed: install it to run the cipher cross-check");

        var viaOpenssl = Openssl("-e", MapText);
        Assert.Equal(MapText, AES.AESDecrypt(viaOpenssl));

        var ours = AES.AESEncrypt(MapText)!;
        Assert.Equal(MapText, Openssl("-d", ours + "\n"));
        // Key and IV are fixed, so equal text gives equal output and the two results can be
        // compared character by character.
        Assert.Equal(viaOpenssl, ours);
    }

    private static bool OpensslAvailable()
    {
        // Process.Start throws Win32Exception when the program can't be found. A program that
        // starts but fails raises a different exception from Run, which is let through.
        try { return Run("version", "") is not null; }
        catch (System.ComponentModel.Win32Exception) { return false; }
    }

    private static string Openssl(string direction, string input)
    {
        var key = Convert.ToHexString(AES.Key);
        var iv = Convert.ToHexString(AES.IV);
        // The options -K and -iv take hexadecimal, and -A keeps the Base64 on one line. Trimming
        // would also strip newlines ending a decrypted text, so the input must not end in one.
        return Run($"enc -aes-128-cbc {direction} -K {key} -iv {iv} -base64 -A", input)!.TrimEnd('\n');
    }

    private static string? Run(string arguments, string input)
    {
        var info = new ProcessStartInfo("openssl", arguments)
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
        };
        using var process = Process.Start(info)!;
        // Written without a byte order mark, which would otherwise be enciphered as part of the
        // text.
        var stdin = new StreamWriter(process.StandardInput.BaseStream, new UTF8Encoding(false));
        stdin.Write(input);
        // Closing the stream tells openssl that the input is complete; without it the tool would
        // wait for more and the read below would not return.
        stdin.Close();
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0) throw new InvalidOperationException("openssl failed: " + error);
        return output;
    }
}
