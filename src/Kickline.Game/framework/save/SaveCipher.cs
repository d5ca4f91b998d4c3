using System.Buffers;
using System.Buffers.Text;
using System.Diagnostics.CodeAnalysis;
using System.Security.Cryptography;
using System.Text;
using System.Text.Unicode;
using Org.BouncyCastle.Crypto;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Kickline.Game;

/// <summary>What was wrong with a save file that did not decrypt.</summary>
public enum SaveCipherFailure
{
    None,
    /// <summary>Not Base64 text at all.</summary>
    NotBase64,
    /// <summary>Base64, but too short or not a whole number of blocks: cut short or damaged.</summary>
    NotWhole,
    /// <summary>A whole salt, IV and cipher text whose padding is wrong under this password.</summary>
    DoesNotDecrypt,
    /// <summary>Decrypts, to bytes that are not UTF-8 text.</summary>
    NotText,
}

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
    public static string Encrypt(string plainText, string password) =>
        Encoding.ASCII.GetString(EncryptToFile(Encoding.UTF8.GetBytes(plainText), password));

    /// <summary>
    /// Encrypts a record's UTF-8 text with the run's salt and a fresh random IV, straight into the bytes
    /// of the file (Base64 text is ASCII, so its UTF-8 is itself).
    /// </summary>
    public static byte[] EncryptToFile(ReadOnlySpan<byte> plain, string password)
    {
        Span<byte> iv = stackalloc byte[IvSize];
        RandomNumberGenerator.Fill(iv);
        return EncryptToFile(plain, password, RunSalt.Value, iv);
    }

    /// <summary>Encrypts with a given salt and IV; only known-answer checks pass their own.</summary>
    internal static string Encrypt(ReadOnlySpan<byte> plain, string password, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> iv) =>
        Encoding.ASCII.GetString(EncryptToFile(plain, password, salt, iv));

    // Salt, IV and cipher text are laid out in one buffer as large as the file, then turned into Base64
    // in place: no copy of the record on the way but the cipher's own.
    private static byte[] EncryptToFile(ReadOnlySpan<byte> plain, string password, ReadOnlySpan<byte> salt, ReadOnlySpan<byte> iv)
    {
        if (salt.Length != SaltSize) throw new ArgumentException($"salt must be {SaltSize} bytes", nameof(salt));
        if (iv.Length != IvSize) throw new ArgumentException($"IV must be {IvSize} bytes", nameof(iv));
        var cipher = CreateCipher(true, DeriveKey(password, salt), iv);
        int bodyLength = cipher.GetOutputSize(plain.Length);
        int rawLength = SaltSize + IvSize + bodyLength;
        var file = new byte[Base64.GetMaxEncodedToUtf8Length(rawLength)];
        salt.CopyTo(file);
        iv.CopyTo(file.AsSpan(SaltSize));
        var body = file.AsSpan(SaltSize + IvSize, bodyLength);
        int written = cipher.ProcessBytes(plain, body);
        written += cipher.DoFinal(body[written..]);
        if (written != bodyLength) throw new InvalidOperationException("the cipher wrote an unexpected length");
        if (Base64.EncodeToUtf8InPlace(file, rawLength, out int encoded) != OperationStatus.Done || encoded != file.Length)
            throw new InvalidOperationException("the file could not be encoded");
        return file;
    }

    /// <summary>
    /// Decrypts a file's text. On failure <paramref name="failure"/> says what was wrong with the file
    /// (never anything of the password) and the answer is false.
    /// </summary>
    public static bool TryDecrypt(string fileText, string password, [NotNullWhen(true)] out string? plainText, out string failure)
    {
        plainText = null;
        if (TryDecryptFile(Encoding.UTF8.GetBytes(fileText), password, out var plain, out failure) != SaveCipherFailure.None) return false;
        plainText = Encoding.UTF8.GetString(plain.Span);
        return true;
    }

    /// <summary>
    /// Decrypts the bytes of a file (UTF-8 Base64 text, with or without a byte-order mark) into its UTF-8
    /// record text, checked to be text. Answers what, if anything, was wrong; <paramref name="failure"/>
    /// says it in words, never with anything of the password.
    /// </summary>
    public static SaveCipherFailure TryDecryptFile(ReadOnlySpan<byte> fileBytes, string password, out ReadOnlyMemory<byte> plain, out string failure)
    {
        plain = ReadOnlyMemory<byte>.Empty;
        if (fileBytes.StartsWith(Utf8Mark)) fileBytes = fileBytes[Utf8Mark.Length..];
        var file = new byte[Base64.GetMaxDecodedFromUtf8Length(fileBytes.Length)];
        int length;
        if (Base64.DecodeFromUtf8(fileBytes, file, out _, out length) != OperationStatus.Done)
        {
            // Base64 broken over lines, or with spaces, as a hand edit may leave it: the lenient reader.
            try
            {
                file = Convert.FromBase64String(Encoding.UTF8.GetString(fileBytes));
                length = file.Length;
            }
            catch (FormatException)
            {
                failure = "not Base64 text";
                return SaveCipherFailure.NotBase64;
            }
        }
        if (length < MinimumPayload || (length - SaltSize - IvSize) % BlockSize != 0)
        {
            failure = $"{length} bytes is not a whole salt, IV and cipher text";
            return SaveCipherFailure.NotWhole;
        }
        int bodyLength = length - SaltSize - IvSize;
        var output = new byte[bodyLength];
        int written;
        try
        {
            var cipher = CreateCipher(false, DeriveKey(password, file.AsSpan(0, SaltSize)), file.AsSpan(SaltSize, IvSize));
            var body = file.AsSpan(SaltSize + IvSize, bodyLength);
            written = cipher.ProcessBytes(body, output);
            written += cipher.DoFinal(output.AsSpan(written));
        }
        catch (CryptoException)
        {
            // Bad padding: a damaged file, or one written with another password.
            failure = "does not decrypt (damaged, or written with another password)";
            return SaveCipherFailure.DoesNotDecrypt;
        }
        if (!Utf8.IsValid(output.AsSpan(0, written)))
        {
            failure = "decrypts to bytes that are not text (damaged, or written with another password)";
            return SaveCipherFailure.NotText;
        }
        plain = output.AsMemory(0, written);
        failure = string.Empty;
        return SaveCipherFailure.None;
    }

    /// <summary>The UTF-8 byte-order mark a hand-edited file may start with.</summary>
    internal static ReadOnlySpan<byte> Utf8Mark => [0xEF, 0xBB, 0xBF];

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
