using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrune.Engine.Storage;

/// <summary>
/// Secrets by key (the remembered password, the session cookie, the token), encrypted at rest.
/// </summary>
/// <remarks>
/// The values are kept as one JSON object encrypted with AES-GCM under a random 256-bit key that lives in
/// its own file; both files are readable by their owner alone. The store file is the format tag "KCS1",
/// the 12-byte nonce, the 16-byte tag and the cipher text; the format tag is bound in as associated data.
/// Every change is written at once with a fresh nonce. A store that was altered or cannot be decrypted is
/// treated as empty with a warning and is replaced at the next change; no value ever reaches the log.
/// </remarks>
public sealed class CredentialStore
{
    public const string DefaultStoreFileName = "credentials.dat";
    public const string DefaultKeyFileName = "credentials.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] FormatTag = "KCS1"u8.ToArray();

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private byte[]? key;

    public CredentialStore(string storePath, string keyPath)
    {
        StorePath = Path.GetFullPath(storePath);
        KeyPath = Path.GetFullPath(keyPath);
        Load();
    }

    /// <summary>The store with its two files under their usual names in <paramref name="dataFolder"/>.</summary>
    public static CredentialStore InFolder(string dataFolder) =>
        new(Path.Combine(dataFolder, DefaultStoreFileName), Path.Combine(dataFolder, DefaultKeyFileName));

    public string StorePath { get; }

    public string KeyPath { get; }

    public bool HasKey(string name) => values.ContainsKey(name);

    public bool TryGet(string name, out string value) => values.TryGetValue(name, out value!);

    /// <summary>The value stored under <paramref name="name"/>, or <paramref name="defaultValue"/>.</summary>
    public string Get(string name, string defaultValue = "") => values.TryGetValue(name, out var value) ? value : defaultValue;

    /// <summary>Stores a value and writes the store at once; false (after a warning) when it could not be written.</summary>
    public bool Set(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        values[name] = value;
        return Write();
    }

    /// <summary>Removes a value and writes the store at once.</summary>
    public bool Remove(string name)
    {
        return !values.Remove(name) || Write();
    }

    private void Load()
    {
        StorageFiles.RemoveLeftoverTemporaries(StorePath);
        StorageFiles.RemoveLeftoverTemporaries(KeyPath);
        key = ReadKey();
        if (!File.Exists(StorePath)) return;
        byte[] sealedBytes;
        try
        {
            sealedBytes = File.ReadAllBytes(StorePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The credential store {StorePath} could not be read ({e.Message}); it is treated as empty.");
            return;
        }
        if (key == null)
        {
            Log.Warning($"The credential store {StorePath} cannot be decrypted: its key file {KeyPath} is missing or damaged; it is treated as empty.");
            return;
        }
        if (!TryOpen(sealedBytes, key, out var reason))
        {
            values.Clear();
            Log.Warning($"The credential store {StorePath} {reason}; it is treated as empty.");
        }
    }

    private byte[]? ReadKey()
    {
        try
        {
            if (!File.Exists(KeyPath)) return null;
            // A key copied in from elsewhere may have lost its owner-only mode.
            StorageFiles.RestrictToOwner(KeyPath);
            var bytes = File.ReadAllBytes(KeyPath);
            return bytes.Length == KeySize ? bytes : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private bool TryOpen(byte[] sealedBytes, byte[] storeKey, out string reason)
    {
        var header = FormatTag.Length + NonceSize + TagSize;
        if (sealedBytes.Length < header || !sealedBytes.AsSpan(0, FormatTag.Length).SequenceEqual(FormatTag))
        {
            reason = "is not in the expected format";
            return false;
        }
        var nonce = sealedBytes.AsSpan(FormatTag.Length, NonceSize);
        var tag = sealedBytes.AsSpan(FormatTag.Length + NonceSize, TagSize);
        var cipherText = sealedBytes.AsSpan(header);
        var plainText = new byte[cipherText.Length];
        try
        {
            using var aes = new AesGcm(storeKey, TagSize);
            aes.Decrypt(nonce, cipherText, tag, plainText, FormatTag);
        }
        catch (CryptographicException)
        {
            reason = "was altered or was not encrypted with its key";
            return false;
        }
        try
        {
            if (!EngineRecords.Reader.TryRead<Dictionary<string, string>>(JsonReader.Parse(Encoding.UTF8.GetString(plainText)), out var read, out _))
            {
                reason = "holds no readable values";
                return false;
            }
            foreach (var (name, value) in read) values[name] = value;
            reason = "";
            return true;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plainText);
        }
    }

    private bool Write()
    {
        try
        {
            if (key == null)
            {
                var fresh = RandomNumberGenerator.GetBytes(KeySize);
                StorageFiles.WriteAtomically(KeyPath, fresh, ownerOnly: true);
                key = fresh;
            }
            StorageFiles.WriteAtomically(StorePath, Seal(key), ownerOnly: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The credential store {StorePath} could not be written: {e.Message}");
            return false;
        }
    }

    private byte[] Seal(byte[] storeKey)
    {
        var plainText = JsonSerializer.SerializeToUtf8Bytes(values);
        try
        {
            var sealedBytes = new byte[FormatTag.Length + NonceSize + TagSize + plainText.Length];
            FormatTag.CopyTo(sealedBytes, 0);
            var nonce = sealedBytes.AsSpan(FormatTag.Length, NonceSize);
            RandomNumberGenerator.Fill(nonce);
            using var aes = new AesGcm(storeKey, TagSize);
            aes.Encrypt(nonce, plainText, sealedBytes.AsSpan(FormatTag.Length + NonceSize + TagSize),
                sealedBytes.AsSpan(FormatTag.Length + NonceSize, TagSize), FormatTag);
            return sealedBytes;
        }
        finally
        {
            CryptographicOperations.ZeroMemory(plainText);
        }
    }
}
