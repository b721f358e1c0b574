using System.Security.Cryptography;
using System.Text;
using CountAlong.Engine;
using Xunit;

namespace CountAlong.Tests.Services;

public class SecureStoreTests : IDisposable
{
    private const string DeviceId = "0123456789abcdef0123456789abcdef";
    private readonly TempDir _dir = new();

    public SecureStoreTests() => Log.Reset();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// The hash is the actual key in the PrefStore, so a change of algorithm or letter case would
    /// make values already stored unreachable.
    /// </summary>
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    [InlineData("message digest", "F96B697D7CB7938D525A2F31AAF161D0")]
    public void KeyNamesAreStoredAsUpperCaseMd5Hex(string name, string expected)
    {
        Assert.Equal(expected, SecureStore.HashKey(name));
    }

    [Fact]
    public void ValueIsBase64OfDesCiphertextUnderTheHashedKey()
    {
        var prefs = PrefStore.Open(_dir.Path);
        new SecureStore(prefs, DeviceId).SetString("appInstallTimeStamp", "2024-05-01T10:00:00");
        prefs.Save();

        string file = File.ReadAllText(prefs.FilePath);
        Assert.DoesNotContain("appInstallTimeStamp", file);
        Assert.DoesNotContain("2024-05-01", file);

        // Deciphered here with the documented derivation: DES-CBC, key and IV the halves of PBKDF2-SHA256.
        string stored = PrefStore.Open(_dir.Path).GetString(SecureStore.HashKey("appInstallTimeStamp"));
        // The salt text, the 100,000 rounds and the 16-byte length must match SecureStore's own.
        // If any of them changes there, values stored earlier can no longer be read.
        byte[] digest = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(DeviceId), Encoding.UTF8.GetBytes("CountAlong secure preferences v1"), 100_000, HashAlgorithmName.SHA256, 16);
        using var des = DES.Create();
        des.Key = digest[..8];
        byte[] plain = des.DecryptCbc(Convert.FromBase64String(stored), digest[8..], PaddingMode.PKCS7);
        Assert.Equal("2024-05-01T10:00:00", Encoding.UTF8.GetString(plain));
    }

    /// <summary>
    /// "exactly8" fills one 8-byte DES block, so PKCS7 adds a whole block of padding that must come
    /// off again. The Arabic text takes more bytes than characters.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0")]
    [InlineData("exactly8")]
    [InlineData("نص عربي")]
    [InlineData("{\"NumMinutesBetweenAds\":4,\"isToShowAds\":true,\"comTovarinLumototsUseAdinCubeAds\":false}")]
    public void TextsComeBackAfterSaveAndReopen(string value)
    {
        var prefs = PrefStore.Open(_dir.Path);
        new SecureStore(prefs, DeviceId).SetString("GameSettings", value);
        prefs.Save();

        var again = new SecureStore(PrefStore.Open(_dir.Path), DeviceId);
        Assert.True(again.HasKey("GameSettings"));
        Assert.Equal(value, again.GetString("GameSettings", "absent"));
    }

    [Fact]
    public void AbsentKeysReadAsTheDefaultAndDeleteRemovesOnlyTheSecureKey()
    {
        var prefs = PrefStore.InMemory();
        var secure = new SecureStore(prefs, DeviceId);
        // The plain entry sits in the same PrefStore under the unhashed name, so the secure store
        // must neither see nor delete it.
        prefs.SetString("PointsForFreeDay", "plain value");

        Assert.False(secure.HasKey("PointsForFreeDay"));
        Assert.Equal("0", secure.GetString("PointsForFreeDay", "0"));

        secure.SetString("PointsForFreeDay", "3");
        secure.DeleteKey("PointsForFreeDay");
        Assert.False(secure.HasKey("PointsForFreeDay"));
        Assert.Equal("plain value", prefs.GetString("PointsForFreeDay"));
        Assert.Empty(Log.Lines);
    }

    /// <summary>
    /// Each case fails at a different step: text that is not base64, AAAA which decodes to 3 bytes
    /// and so is no whole DES block, a number where a text belongs, and a value written under
    /// another device id.
    /// </summary>
    [Theory]
    [InlineData("text", "not base64 !")]
    [InlineData("text", "")]
    [InlineData("text", "AAAA")]
    [InlineData("number", "7")]
    [InlineData("wrong password", "")]
    public void UnreadableStoredValuesReadAsTheDefaultWithoutLoggingThem(string kind, string stored)
    {
        var prefs = PrefStore.InMemory();
        string hashed = SecureStore.HashKey("VideoRewardRunTimeStamp");
        switch (kind)
        {
            case "text": prefs.SetString(hashed, stored); break;
            case "number": prefs.SetInt(hashed, int.Parse(stored)); break;
            default: new SecureStore(prefs, "another device").SetString("VideoRewardRunTimeStamp", "private value"); break;
        }

        string read = new SecureStore(prefs, DeviceId).GetString("VideoRewardRunTimeStamp", "default");

        Assert.Equal("default", read);
        Assert.Single(Log.Lines, l => l.Contains("VideoRewardRunTimeStamp cannot be deciphered"));
        // Values of one character or less are left out, since a lone 7 could turn up in a log line
        // by chance.
        Assert.DoesNotContain(Log.Lines, l => l.Contains("private value") || (stored.Length > 1 && l.Contains(stored)));
    }

    /// <summary>A cipher whose key the system will not take, as a system crypto without DES answers.</summary>
    private sealed class RefusedKeyDes : DES
    {
        public override byte[] Key { get => base.Key; set => throw new CryptographicException("Unknown error (0xc1000002)"); }
        public override ICryptoTransform CreateDecryptor(byte[] rgbKey, byte[]? rgbIV) => throw new CryptographicException();
        public override ICryptoTransform CreateEncryptor(byte[] rgbKey, byte[]? rgbIV) => throw new CryptographicException();
        public override void GenerateIV() { }
        public override void GenerateKey() { }
    }

    [Theory]
    [InlineData("creating the cipher")]
    [InlineData("setting its key")]
    public void ACipherTheSystemRefusesIsLoggedOnceAndEveryReadGivesTheDefault(string refusedAt)
    {
        var prefs = PrefStore.InMemory();
        new SecureStore(prefs, DeviceId).SetString("GameSettings", "{\"cached\":1}");
        Func<DES> refused = refusedAt == "setting its key"
            ? () => new RefusedKeyDes()
            : () => throw new CryptographicException("Unknown error (0xc1000002)");
        var secure = new SecureStore(prefs, DeviceId, refused);

        Assert.False(secure.Usable);
        secure.SetString("appInstallTimeStamp", "2024-05-01T10:00:00");
        secure.SetString("appInstallTimeStamp", "2024-05-02T10:00:00");

        Assert.Equal("packaged", secure.GetString("GameSettings", "packaged"));
        Assert.Equal("", secure.GetString("appInstallTimeStamp"));
        Assert.False(prefs.HasKey(SecureStore.HashKey("appInstallTimeStamp")));
        Assert.Single(Log.Lines);
        Assert.Contains("secure store: the system refuses its cipher", Log.Lines[0]);
    }
}
