using System.Security.Cryptography;

/// <summary>
/// ECDSA P-256 with SHA-256 over a manifest's exact bytes. The public key travels as base64 of its
/// SubjectPublicKeyInfo (in game.json, "updateKey"); the private key as a PKCS#8 PEM file that only
/// <c>tilehall update pack</c> reads. The signature file is base64 of the 64-byte r‖s form.
/// </summary>
public static class UpdateSignature
{
    public static (string PrivatePem, string PublicKey) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>Base64 of the signature of <paramref name="data"/>.</summary>
    /// <exception cref="UpdateException">The text is not a P-256 private key (its content is never shown).</exception>
    public static string Sign(ReadOnlySpan<byte> data, string privatePem)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(privatePem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            throw new UpdateException("the key file does not hold an ECDSA private key in PEM form");
        }
        if (key.KeySize != 256) throw new UpdateException("the key file holds an ECDSA key that is not P-256");
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
    }

    /// <summary>The public key of a private key file, as game.json carries it.</summary>
    public static string PublicKeyOf(string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>True only when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> by <paramref name="publicKey"/>.</summary>
    /// <exception cref="UpdateException">The public key itself is unusable (a fault of the game's set-up, not of the update).</exception>
    public static bool Verify(ReadOnlySpan<byte> data, string signatureText, string publicKey)
    {
        using var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey), out _);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            throw new UpdateException("the game's update key (\"updateKey\" in game.json) is not a public key");
        }
        if (key.KeySize != 256) throw new UpdateException("the game's update key is not a P-256 key");
        byte[] signature;
        try
        {
            signature = Convert.FromBase64String(signatureText.Trim());
        }
        catch (FormatException)
        {
            return false;
        }
        return signature.Length == 64 && key.VerifyData(data, signature, HashAlgorithmName.SHA256);
    }
}
