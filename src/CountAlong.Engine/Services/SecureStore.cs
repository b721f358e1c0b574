using System.Security.Cryptography;
using System.Text;

namespace CountAlong.Engine;

/// <summary>
/// Texts kept in a <see cref="PrefStore"/> under a hashed key and enciphered under a password:
/// the stored key is the upper-case hex MD5 of the key name, the stored value Base64 of the DES-CBC
/// (PKCS#7) ciphertext of the UTF-8 text. The 8-byte DES key and the IV are the two halves of
/// PBKDF2-SHA256 over the password with a fixed salt. This keeps values from being read or edited by casual inspection of prefs.json;
/// it is no protection against anyone who has the password (the device identifier beside it).
/// Like the plain store it does not save by itself: callers save the PrefStore after each write.
/// </summary>
public sealed class SecureStore
{
    private readonly PrefStore _store;
    private readonly byte[] _key;
    private readonly byte[] _iv;
    private readonly Func<DES> _create;
    private bool? _usable;

    public static readonly byte[] Salt = "CountAlong secure preferences v1"u8.ToArray();
    public const int Iterations = 100_000;

    // Derivation costs tens of milliseconds; a process uses one password, so each is derived once, and a
    // caller that needs it while it is being derived waits for that instead of deriving it again.
    private static readonly Dictionary<string, Lazy<byte[]>> Derived = new(StringComparer.Ordinal);

    public SecureStore(PrefStore store, string password) : this(store, password, DES.Create) { }

    /// <summary>A store whose cipher comes from <paramref name="cipher"/> (tests give one the system refuses).</summary>
    internal SecureStore(PrefStore store, string password, Func<DES> cipher)
    {
        _create = cipher;
        _store = store ?? throw new ArgumentNullException(nameof(store));
        byte[] material = DeriveKeyAndIv(password ?? "");
        _key = material[..8];
        _iv = material[8..16];
        // A weak or semi-weak DES key is refused by the cipher; altering one byte makes it usable.
        if (DES.IsWeakKey(_key) || DES.IsSemiWeakKey(_key)) _key[7] ^= 0xF0;
    }

    /// <summary>16 bytes: the DES key, then the IV.</summary>
    public static byte[] DeriveKeyAndIv(string password)
    {
        Lazy<byte[]>? material;
        lock (Derived)
        {
            if (!Derived.TryGetValue(password, out material))
                Derived[password] = material = new Lazy<byte[]>(() =>
                    Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Salt, Iterations, HashAlgorithmName.SHA256, 16));
        }
        return (byte[])material.Value.Clone();
    }

    /// <summary>Derives the key for a password in the background, so that the first frame that needs it does not wait.</summary>
    public static void Prepare(string? password)
    {
        if (password == null) return;
        _ = Task.Run(() => DeriveKeyAndIv(password));
    }

    /// <summary>The key under which a key name is stored: upper-case hex MD5 of its UTF-8 bytes.</summary>
    public static string HashKey(string key) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(key ?? "")));

    /// <summary>
    /// False where the system refuses the cipher (a system crypto without DES, as under Wine): nothing is
    /// then kept or read, and callers go on with their defaults, the packaged settings.
    /// </summary>
    public bool Usable => _usable ??= Probe();

    private bool Probe()
    {
        try
        {
            using var des = Cipher();
            des.EncryptCbc(new byte[8], _iv, PaddingMode.None);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or PlatformNotSupportedException or NotSupportedException)
        {
            Log.Once("secure-refused", "secure store: the system refuses its cipher (" + e.Message + "); stored settings are neither read nor kept, the packaged ones are used");
            return false;
        }
    }

    public void SetString(string key, string value)
    {
        if (!Usable) return;
        using var des = Cipher();
        byte[] cipher = des.EncryptCbc(Encoding.UTF8.GetBytes(value ?? ""), _iv, PaddingMode.PKCS7);
        _store.SetString(HashKey(key), Convert.ToBase64String(cipher));
    }

    /// <summary>The stored text, or <paramref name="defaultValue"/> when the key is absent or its value cannot be deciphered.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        string hashed = HashKey(key);
        if (!Usable || !_store.HasKey(hashed)) return defaultValue;
        string stored = _store.GetString(hashed, "");
        try
        {
            using var des = Cipher();
            byte[] plain = des.DecryptCbc(Convert.FromBase64String(stored), _iv, PaddingMode.PKCS7);
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            // The value is never logged: it may hold the player's data.
            Log.Once("secure-unreadable:" + hashed, "secure store: the value of " + key + " cannot be deciphered; using the default");
            return defaultValue;
        }
    }

    public bool HasKey(string key) => _store.HasKey(HashKey(key));

    public void DeleteKey(string key) => _store.DeleteKey(HashKey(key));

    private DES Cipher()
    {
        var des = _create();
        des.Key = _key;
        return des;
    }
}
