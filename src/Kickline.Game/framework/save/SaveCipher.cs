using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Kickline.Game;

/// <summary>
/// The cipher of the save files. A file is UTF-8 text holding the Base64 of a 32-byte random salt,
/// a 32-byte random initialisation vector and the cipher text: Rijndael with a 256-bit block and a
/// 256-bit key, CBC, PKCS#7 padding, the key drawn from the password and the salt by PBKDF2
/// (HMAC-SHA1, 1,000 rounds). Saves already on players' phones are in this form, so it never changes.
/// The form carries no authentication: a damaged file is caught by its padding or by the record
/// failing to parse, not by a checksum.
/// </summary>
/// <remarks>
/// The key derivation is most of the cost of a small record, so it is paid once per salt: the files a
/// run writes share one random salt drawn at the run's first write (each still carries it, with an IV
/// of its own), and the keys of the salts met when reading are kept in a small bounded cache.
/// </remarks>
public static class SaveCipher
{
    public const int SaltSize = 32;
    public const int IvSize = 32;
    public const int KeySize = 32;
    public const int BlockSize = 32;
    public const int Iterations = 1000;

    /// <summary>The smallest well-formed file: salt, IV and one block of cipher text.</summary>
    public const int MinimumPayload = SaltSize + IvSize + BlockSize;

    /// <summary>How many keys stay cached; a run meets its own salt and those of the files it reads.</summary>
    public const int KeyCacheCapacity = 64;

    // Drawn once per run: every file this run writes carries it.
    private static readonly Lazy<byte[]> RunSalt = new(() => RandomNumberGenerator.GetBytes(SaltSize));

    private static readonly object _cacheGate = new();
    private static readonly Dictionary<(string Password, string Salt), byte[]> _keys = new();
    private static readonly Queue<(string Password, string Salt)> _keyOrder = new();
    private static long _derivations;

    /// <summary>How many keys have been derived in this run (not taken from the cache).</summary>
    internal static long KeyDerivations => Interlocked.Read(ref _derivations);

    /// <summary>Encrypts a record's text with the run's salt and a fresh random IV.</summary>
    public static string Encrypt(string plainText, string password)
    {
        Span<byte> iv = stackalloc byte[IvSize];
        RandomNumberGenerator.Fill(iv);
        return Encrypt(Encoding.UTF8.GetBytes(plainText), password, RunSalt.Value, iv);
    }

    /// <summary>Encrypts with a given salt and IV; only known-answer checks pass their own.</summary>
    internal static string Encrypt(ReadOnlySpan<byte> plain, string password, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> iv)
    {
        if (salt.Length != SaltSize) throw new ArgumentException($"salt must be {SaltSize} bytes", nameof(salt));
        if (iv.Length != IvSize) throw new ArgumentException($"IV must be {IvSize} bytes", nameof(iv));
        var cipher = CreateCipher(true, DeriveKey(password, salt), iv);
        var body = cipher.DoFinal(plain.ToArray());
        var file = new byte[SaltSize + IvSize + body.Length];
        salt.CopyTo(file);
        iv.CopyTo(file.AsSpan(SaltSize));
        body.CopyTo(file.AsSpan(SaltSize + IvSize));
        return Convert.ToBase64String(file);
    }

    /// <summary>
    /// Decrypts a file's text. On failure <paramref name="failure"/> says what was wrong with the file
    /// (never anything of the password) and the answer is false.
    /// </summary>
    public static bool TryDecrypt(string fileText, string password, [NotNullWhen(true)] out string? plainText, out string failure)
    {
        plainText = null;
        byte[] file;
        try
        {
            file = Convert.FromBase64String(fileText);
        }
        catch (FormatException)
        {
            failure = "not Base64 text";
            return false;
        }
        if (file.Length < MinimumPayload || (file.Length - SaltSize - IvSize) % BlockSize != 0)
        {
            failure = $"{file.Length} bytes is not a whole salt, IV and cipher text";
            return false;
        }
        byte[] plain;
        try
        {
            var cipher = CreateCipher(false, DeriveKey(password, file.AsSpan(0, SaltSize)), file.AsSpan(SaltSize, IvSize));
            plain = cipher.DoFinal(file, SaltSize + IvSize, file.Length - SaltSize - IvSize);
        }
        catch (CryptoException)
        {
            // Bad padding: a damaged file, or one written with another password.
            failure = "does not decrypt (damaged, or written with another password)";
            return false;
        }
        try
        {
            plainText = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            failure = "decrypts to bytes that are not text (damaged, or written with another password)";
            return false;
        }
        failure = string.Empty;
        return true;
    }

    /// <summary>
    /// The key of a password and salt, from the cache when this run has met the pair before. The array
    /// is shared: callers only read it. Safe on any thread.
    /// </summary>
    internal static byte[] DeriveKey(string password, ReadOnlySpan<byte> salt)
    {
        var id = (password, Convert.ToHexString(salt));
        lock (_cacheGate)
        {
            if (_keys.TryGetValue(id, out var cached)) return cached;
        }
        // Derived outside the lock: two threads meeting a new salt at once both derive it, and the
        // answers are the same.
        var key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, KeySize);
        Interlocked.Increment(ref _derivations);
        lock (_cacheGate)
        {
            if (_keys.TryGetValue(id, out var raced)) return raced;
            while (_keys.Count >= KeyCacheCapacity) _keys.Remove(_keyOrder.Dequeue());
            _keys.Add(id, key);
            _keyOrder.Enqueue(id);
        }
        return key;
    }

    internal static IBufferedCipher CreateCipher(bool encrypt, byte[] key, ReadOnlySpan<byte> iv)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(BlockSize * 8)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(key), iv.ToArray()));
        return cipher;
    }
}
