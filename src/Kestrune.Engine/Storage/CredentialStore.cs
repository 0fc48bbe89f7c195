using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Kestrune.Engine.Storage;

/// <summary>
/// Secrets by key (the remembered password, the session cookie, the token), kept in the desktop's keyring
/// when one runs (<see cref="ForApp"/>), otherwise encrypted in two files of the data folder.
/// </summary>
/// <remarks>
/// With the keyring each value is an item of the desktop's Secret Service (<see cref="SecretServiceKeyring"/>),
/// protected by the user's login; secrets an earlier run left in the files move into it and the files go.
/// Without one the values are kept as one JSON object encrypted with AES-GCM under a random 256-bit key that lives in
/// its own file; both files are readable by their owner alone. The store file is the format tag "KCS1",
/// the 12-byte nonce, the 16-byte tag and the cipher text; the format tag is bound in as associated data.
/// Every change is written at once with a fresh nonce. A store that was altered or cannot be decrypted is
/// treated as empty with a warning and is replaced at the next change; no value ever reaches the log.
/// </remarks>
public sealed class CredentialStore : IDisposable
{
    public const string DefaultStoreFileName = "credentials.dat";
    public const string DefaultKeyFileName = "credentials.key";

    private const int KeySize = 32;
    private const int NonceSize = 12;
    private const int TagSize = 16;
    private static readonly byte[] FormatTag = "KCS1"u8.ToArray();

    private readonly Dictionary<string, string> values = new(StringComparer.Ordinal);
    private readonly SecretServiceKeyring? keyring;
    private byte[]? key;

    public CredentialStore(string storePath, string keyPath)
    {
        StorePath = Path.GetFullPath(storePath);
        KeyPath = Path.GetFullPath(keyPath);
        Load();
    }

    private CredentialStore(SecretServiceKeyring keyring, string storePath, string keyPath)
    {
        this.keyring = keyring;
        StorePath = Path.GetFullPath(storePath);
        KeyPath = Path.GetFullPath(keyPath);
        LoadFromKeyring();
    }

    /// <summary>The store with its two files under their usual names in <paramref name="dataFolder"/>.</summary>
    public static CredentialStore InFolder(string dataFolder) =>
        new(Path.Combine(dataFolder, DefaultStoreFileName), Path.Combine(dataFolder, DefaultKeyFileName));

    /// <summary>
    /// The app's store: the desktop's keyring when a Secret Service answers on the session bus, otherwise
    /// the encrypted files in <paramref name="dataFolder"/>, with one warning that says why.
    /// </summary>
    public static CredentialStore ForApp(string dataFolder) => ForApp(dataFolder, DBusAddressOfSession());

    /// <summary>As <see cref="ForApp(string)"/>, asking the keyring on the bus at <paramref name="busAddress"/> (none: no keyring).</summary>
    public static CredentialStore ForApp(string dataFolder, string? busAddress)
    {
        var profile = Path.GetFullPath(dataFolder);
        var reason = "no session bus is running";
        var keyring = string.IsNullOrWhiteSpace(busAddress) ? null : SecretServiceKeyring.TryOpen(profile, busAddress, out reason);
        var storePath = Path.Combine(dataFolder, DefaultStoreFileName);
        var keyPath = Path.Combine(dataFolder, DefaultKeyFileName);
        if (keyring is null)
        {
            Log.Warning($"No desktop keyring can keep the app's secrets ({reason}); they are kept in {Path.GetFullPath(storePath)}, " +
                        "encrypted with a key that lies beside it.");
            return new CredentialStore(storePath, keyPath);
        }

        var store = new CredentialStore(keyring, storePath, keyPath);
        store.MoveSecretsOutOfFiles();
        return store;
    }

    public string StorePath { get; }

    public string KeyPath { get; }

    /// <summary>True when the values live in the desktop's keyring rather than in the files.</summary>
    public bool UsesKeyring => keyring != null;

    public void Dispose() => keyring?.Dispose();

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
        return keyring is null ? Write() : InKeyring(k => k.Write(name, value), "stored");
    }

    /// <summary>Removes a value and writes the store at once.</summary>
    public bool Remove(string name)
    {
        if (!values.Remove(name)) return true;
        return keyring is null ? Write() : InKeyring(k => k.Delete(name), "removed");
    }

    /// <summary>The session bus of the desktop (its variable, or the usual socket of the user's runtime folder), or null.</summary>
    private static string? DBusAddressOfSession() => Tmds.DBus.Protocol.DBusAddress.Session;

    private bool InKeyring(Action<SecretServiceKeyring> change, string done)
    {
        try
        {
            change(keyring!);
            return true;
        }
        catch (Exception e) when (SecretServiceKeyring.IsKeyringFailure(e))
        {
            Log.Warning($"A secret could not be {done} in the desktop keyring: {e.Message}");
            return false;
        }
    }

    private void LoadFromKeyring()
    {
        try
        {
            foreach (var (name, value) in keyring!.ReadAll()) values[name] = value;
        }
        catch (Exception e) when (SecretServiceKeyring.IsKeyringFailure(e))
        {
            Log.Warning($"The desktop keyring could not be read ({e.Message}); no secret is taken from it.");
        }
    }

    /// <summary>
    /// Secrets an earlier run kept in the files move into the keyring, and the files go: a key lying beside
    /// what it encrypts protects nothing from someone who can read the folder.
    /// </summary>
    private void MoveSecretsOutOfFiles()
    {
        if (!File.Exists(StorePath) && !File.Exists(KeyPath)) return;
        var old = new CredentialStore(StorePath, KeyPath);
        foreach (var (name, value) in old.values)
        {
            if (values.ContainsKey(name)) continue;
            if (!Set(name, value)) return;
        }
        foreach (var path in new[] { StorePath, KeyPath })
        {
            try
            {
                File.Delete(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"The old secrets file {path} could not be removed: {e.Message}");
                return;
            }
        }
        Log.Info($"The secrets kept in {StorePath} moved into the desktop keyring; the file and its key were removed.");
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
