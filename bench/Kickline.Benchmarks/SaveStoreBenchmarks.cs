using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Kickline.Game;
using Kickline.Platform;
using Org.BouncyCastle.Crypto.Engines;
using Org.BouncyCastle.Crypto.Modes;
using Org.BouncyCastle.Crypto.Paddings;
using Org.BouncyCastle.Crypto.Parameters;

namespace Kickline.Benchmarks;

/// <summary>
/// Saving and loading a career's level record (200 passed levels, stars and chest flags, the career
/// choices) through the save store, encrypted as the game stores it, against the same record written
/// and read as plain JSON through the same atomic write. The difference is the cipher and Base64: the
/// key derivation is paid once per salt in a run (the run's own salt for what it writes, each salt
/// read for the first time), so after the first call every save and load here reuses its key.
/// The cipher alone is the reference the store is held to: the library's Rijndael-256 (CBC, PKCS#7)
/// over the same record and Base64, with a key derived once and nothing else (no JSON, no file): the
/// encrypted store's cost above the plain store's should stay within 1.2 times it. On disk the flush is most of
/// a plain save, so each store's own work is its save less the write of its file (WritePlainFile,
/// WriteEncryptedFile).
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveStoreBenchmarks
{
    private const string Key = "levelDatas";
    private string _folder = null!;
    private SaveStore _encrypted = null!;
    private SaveStore _plain = null!;
    private LevelDatas _record = null!;

    /// <summary>
    /// Where the records go: the temporary folder's disk, whose flush before each move costs a save more
    /// than anything else, or memory (/dev/shm, where there is one), which leaves the store's own work.
    /// </summary>
    [Params("disk", "memory")]
    public string Medium { get; set; } = "disk";

    [GlobalSetup]
    public void Setup()
    {
        string root = Medium == "memory" && Directory.Exists("/dev/shm") ? "/dev/shm" : Path.GetTempPath();
        _folder = Path.Combine(root, "kickline-bench-saves", Guid.NewGuid().ToString("N"));
        _encrypted = new SaveStore(Path.Combine(_folder, "encrypted")) { encode = true };
        _encrypted.SetPassword(SaveStoreSettings.Password);
        _plain = new SaveStore(Path.Combine(_folder, "plain")) { encode = false };

        _record = new LevelDatas { totalStarCount = 0, clubRewardItemBase = 37.5f, showedMapIndex = 9, lastFreeRewindDay = new DateTime(2025, 6, 1).Ticks };
        for (int id = 1; id <= 200; id++)
        {
            var level = new LevelData { starCount = 1 + id % 3, openedTreasure = id % 10 == 0, showedTreasure = id % 5 == 0 };
            _record.levels[id.ToString()] = level;
            _record.totalStarCount += level.starCount;
        }
        for (int stage = 0; stage < 10; stage++)
        {
            _record.playerNumbers.Add(7 + stage);
            _record.playerClubIds.Add("club_" + stage);
        }
        for (int i = 0; i < 3; i++)
            _record.inviteClubs.Add(new InviteClubInfo { id = "club_" + (20 + i), offerFactoryPercent = 110 + i * 10, offerItemCount = 2 + i, needInternect = i == 2 });
        for (int i = 0; i < 9; i++)
        {
            _record.selectionNumbers.Add(i + 2);
            _record.selectionUnlockNumbers.Add(i % 2 == 0);
        }
        _encrypted.Save(Key, _record);
        _plain.Save(Key, _record);

        _recordJson = JsonSerializer.SerializeToUtf8Bytes(_record, SaveStore.JsonOptions);
        _key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(SaveStoreSettings.Password), _salt, SaveCipher.Iterations, HashAlgorithmName.SHA1, SaveCipher.KeySize);
        _fileText = CipherAloneEncrypt();
        _encryptedFile = File.ReadAllBytes(Path.Combine(_folder, "encrypted", Key));
        _plainFilePath = Path.Combine(_folder, "files", "plain");
        _encryptedFilePath = Path.Combine(_folder, "files", "encrypted");
    }

    private byte[] _encryptedFile = null!;
    private string _plainFilePath = null!;
    private string _encryptedFilePath = null!;

    private byte[] _recordJson = null!;
    private byte[] _key = null!;
    private readonly byte[] _salt = RandomNumberGenerator.GetBytes(SaveCipher.SaltSize);
    private readonly byte[] _iv = RandomNumberGenerator.GetBytes(SaveCipher.IvSize);
    private string _fileText = null!;

    private PaddedBufferedBlockCipher Cipher(bool encrypt)
    {
        var cipher = new PaddedBufferedBlockCipher(new CbcBlockCipher(new RijndaelEngine(256)), new Pkcs7Padding());
        cipher.Init(encrypt, new ParametersWithIV(new KeyParameter(_key), _iv));
        return cipher;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Save")]
    public void SavePlain() => _plain.Save(Key, _record);

    [Benchmark, BenchmarkCategory("Save")]
    public void SaveEncrypted() => _encrypted.Save(Key, _record);

    /// <summary>
    /// The disk's share of a plain save: the same bytes through the same atomic write, without the JSON. The
    /// encrypted file is a third longer (Base64); these two take the disk out of the comparison: a store's own
    /// work is a save less its file's write.
    /// </summary>
    [Benchmark, BenchmarkCategory("Save")]
    public void WritePlainFile() => AtomicFile.WriteAllBytes(_plainFilePath, _recordJson);

    /// <summary>The disk's share of an encrypted save: the bytes of an encrypted record through the same atomic write.</summary>
    [Benchmark, BenchmarkCategory("Save")]
    public void WriteEncryptedFile() => AtomicFile.WriteAllBytes(_encryptedFilePath, _encryptedFile);

    /// <summary>The reference of a save: the record's JSON encrypted and turned into Base64, as the library gives it.</summary>
    [Benchmark, BenchmarkCategory("Save")]
    public string CipherAloneEncrypt() => Convert.ToBase64String(Cipher(true).DoFinal(_recordJson));

    /// <summary>
    /// The reference as a save on disk meets it: right after a flush, whose wait leaves the processor cold
    /// for the work that follows (a save's cipher follows the last save's flush). Less WritePlainFile, it is
    /// the cipher alone on disk.
    /// </summary>
    [Benchmark, BenchmarkCategory("Save")]
    public string CipherAloneEncryptAfterAFlush()
    {
        AtomicFile.WriteAllBytes(_plainFilePath, _recordJson);
        return CipherAloneEncrypt();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Load")]
    public LevelDatas? LoadPlain() => _plain.Load<LevelDatas>(Key);

    [Benchmark, BenchmarkCategory("Load")]
    public LevelDatas? LoadEncrypted() => _encrypted.Load<LevelDatas>(Key);

    /// <summary>The reference of a load: the Base64 of the same record read back and decrypted, as the library gives it.</summary>
    [Benchmark, BenchmarkCategory("Load")]
    public byte[] CipherAloneDecrypt() => Cipher(false).DoFinal(Convert.FromBase64String(_fileText));
}
