using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace GVCommon;

/// <summary>
/// The SDK's enciphered key-value store: one file under the persistent data folder, loaded once
/// per process, changed in memory and written back whole by <see cref="Save"/>.
/// File: Base64 of AES-256-CBC (PKCS#7) over the UTF-16LE compact JSON of the store; each member
/// holds the Base64 of the UTF-8 bytes of its text. A file that cannot be read (not Base64, does
/// not decipher, not a JSON object) is copied beside it as "GVPlayerPrefs.bad" before the store
/// starts empty, so an old guest account can still be recovered from it; the older copies move to
/// ".bad.1" and ".bad.2" (<see cref="DamagedCopies"/> are kept). A folder in the file's place is
/// moved to "GVPlayerPrefs.bad" the same way.
/// </summary>
public static class GVPlayerPrefs
{
    public const string DEFAULT_VALUE = "NULL";

    /// <summary>The password files are written with unless a setting gives another.</summary>
    public const string DefaultPassword = "Hb4pLx+9";

    public static readonly string fileName = "GVPlayerPrefs";

    /// <summary>Application setting (app.json "settings") that holds the password.</summary>
    public const string PasswordSetting = "GVPlayerPrefs.password";

    private static byte[]? cryptKey;
    // Members in file order. A value is the member's text, or the token of a member that is no text
    // (kept as it was so that Save writes it back).
    private static OrderedDictionary<string, object> prefs = new(StringComparer.Ordinal);
    private static bool loaded;
    private static bool blank;
    private static string? s_directory;

    /// <summary>
    /// The password of the file (ASCII): the application setting <see cref="PasswordSetting"/>,
    /// else <see cref="DefaultPassword"/>, unless set here. Set it before the first use of the store.
    /// Files written with another password load as an empty store.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string Password
    {
        get => Encoding.ASCII.GetString(CryptKey);
        set => cryptKey = string.IsNullOrEmpty(value) ? null : Encoding.ASCII.GetBytes(value);
    }

    private static byte[] CryptKey =>
        cryptKey ??= Encoding.ASCII.GetBytes(Application.GetSetting(PasswordSetting) is { Length: > 0 } p ? p : DefaultPassword);

    /// <summary>The folder of the file; the engine's persistent data folder unless set.</summary>
    public static string Directory
    {
        get => s_directory ?? Application.PersistentDataPath;
        set => s_directory = value;
    }

    private static OrderedDictionary<string, object> Store
    {
        get
        {
            if (!loaded) Load();
            return prefs;
        }
    }

    public static string GetPath() => string.Format(CultureInfo.InvariantCulture, "{0}/{1}", Directory, fileName);

    /// <summary>Suffix of the copy a damaged file leaves beside it.</summary>
    public const string DamagedSuffix = ".bad";

    /// <summary>How many copies of damaged files are kept (the newest; ".bad", ".bad.1", …).</summary>
    public const int DamagedCopies = 3;

    /// <summary>Reads the file into memory (an empty store when it is missing or unreadable).</summary>
    internal static void Load()
    {
        loaded = true;
        blank = false;
        prefs = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        var path = GetPath();
        if (System.IO.Directory.Exists(path))
        {
            // A folder where the file belongs: moved aside like a damaged file, so that saves work.
            KeepDamaged(path, folder: true);
            return;
        }
        if (!File.Exists(path)) return;
        var source = File.ReadAllText(path, Encoding.UTF8);
        if (!TryDecrypt(source, out var plain))
        {
            KeepDamaged(path);
            return;
        }
        if (plain.Length == 0)
        {
            blank = true;
            return;
        }
        var read = new OrderedDictionary<string, object>(StringComparer.Ordinal);
        try
        {
            using var reader = new JsonTextReader(new StringReader(plain)) { DateParseHandling = DateParseHandling.None };
            if (!Next(reader) || reader.TokenType != JsonToken.StartObject) throw new JsonReaderException("the store is not an object");
            while (Next(reader) && reader.TokenType == JsonToken.PropertyName)
            {
                var key = (string)reader.Value!;
                if (!Next(reader)) throw new JsonReaderException("the file ends inside a member");
                // A later member of the same name replaces the earlier one in its place.
                read[key] = reader.TokenType == JsonToken.String ? (object)(string)reader.Value! : JToken.ReadFrom(reader);
            }
            if (reader.TokenType != JsonToken.EndObject) throw new JsonReaderException("the store does not end");
            prefs = read;
        }
        catch (JsonException)
        {
            // Not JSON: start from an empty store; the file stays until the next Save, and a copy beyond it.
            KeepDamaged(path);
        }
    }

    /// <summary>
    /// Copies a file that could not be read to "GVPlayerPrefs.bad" (the older copies move one
    /// place down, the oldest beyond <see cref="DamagedCopies"/> goes) and says where. A folder in
    /// the file's place is moved there instead (never deleted: an older folder copy in the last
    /// place stops the move).
    /// </summary>
    private static void KeepDamaged(string path, bool folder = false)
    {
        var bad = path + DamagedSuffix;
        string Nth(int n) => n == 0 ? bad : bad + "." + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            var bytes = folder ? null : File.ReadAllBytes(path);
            // The same damaged file met again (no Save since): it is kept already.
            if (bytes != null && File.Exists(bad) && File.ReadAllBytes(bad).AsSpan().SequenceEqual(bytes)) return;
            File.Delete(Nth(DamagedCopies - 1));
            for (var n = DamagedCopies - 2; n >= 0; n--)
            {
                if (System.IO.Directory.Exists(Nth(n))) System.IO.Directory.Move(Nth(n), Nth(n + 1));
                else if (File.Exists(Nth(n))) File.Move(Nth(n), Nth(n + 1));
            }
            if (bytes != null)
            {
                AtomicFile.WriteAllBytes(bad, bytes);
                GVDebug.LogWarning("GVPlayerPrefs could not be read; the store starts empty and the damaged file is kept as " + bad);
            }
            else
            {
                System.IO.Directory.Move(path, bad);
                GVDebug.LogWarning("GVPlayerPrefs is a folder, not a file; the store starts empty and the folder is moved to " + bad);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            GVDebug.LogWarning(folder
                ? "GVPlayerPrefs is a folder, not a file, and it could not be moved to " + bad + " (" + ex.Message + "); nothing is saved until " + path + " is removed"
                : "GVPlayerPrefs could not be read, and no copy of it could be kept at " + bad + ": " + ex.Message);
        }
    }

    private static bool Next(JsonTextReader reader)
    {
        while (reader.Read())
            if (reader.TokenType != JsonToken.Comment) return true;
        return false;
    }

    /// <summary>Drops what is in memory and reads the file again, as a new process would.</summary>
    public static void Reload() => Load();

    public static string? GetString(string key, string? defaultValue)
    {
        if (!Store.TryGetValue(key, out var v) || v is not string text) return defaultValue;
        try
        {
            return GVCipher.Decrypt(Convert.FromBase64String(text));
        }
        catch (FormatException)
        {
            return defaultValue;
        }
    }

    public static int GetInt(string key, int defaultValue)
    {
        var text = RawText(key);
        return text == null ? defaultValue : int.Parse(GetString(key, "")!, NumberStyles.Integer, CultureInfo.CurrentCulture);
    }

    public static float GetFloat(string key, float defaultValue)
    {
        var text = RawText(key);
        return text == null
            ? defaultValue
            : float.Parse(GetString(key, "")!, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture);
    }

    private static string? RawText(string key) =>
        Store.TryGetValue(key, out var v) && v is string { Length: > 0 } text ? text : null;

    /// <summary>Stores the text in memory; a null or empty text is refused with a warning.</summary>
    public static void SetString(string key, string? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (string.IsNullOrEmpty(value))
        {
            GVDebug.LogWarning("GVPlayerPref set value is null.  key :" + key);
            return;
        }
        var encoded = Convert.ToBase64String(GVCipher.Encrypt(value));
        Store[key] = encoded;
        blank = false;
    }

    public static void SetInt(string key, int value) => SetString(key, value.ToString(CultureInfo.CurrentCulture));

    public static void SetFloat(string key, float value) => SetString(key, value.ToString(CultureInfo.CurrentCulture));

    public static bool HasKey(string key) => Store.ContainsKey(key);

    public static void DeleteKey(string key)
    {
        Store.Remove(key);
        blank = false;
    }

    public static void DeleteAll()
    {
        Store.Clear();
        blank = false;
    }

    /// <summary>Stores an object as a type-tagged JSON envelope; the key moves to the end.</summary>
    public static void SetObject<T>(string key, T inputObject)
    {
        if (inputObject is null) return;
        var bytes = BinaryToSerialize(inputObject);
        if (bytes == null) return;
        var text = Convert.ToBase64String(bytes);
        DeleteKey(key);
        SetString(key, text);
    }

    /// <summary>The object stored by <see cref="SetObject{T}"/>; default when missing, an invalid cast when stored as another type.</summary>
    public static T? GetObject<T>(string key)
    {
        var text = GetString(key, null);
        if (text == null) return default;
        return BinaryToDeserialize<T>(Convert.FromBase64String(text));
    }

    /// <summary>The object's bytes: a UTF-8 JSON envelope naming its type and holding its value.</summary>
    public static byte[]? BinaryToSerialize<T>(T convertData) =>
        convertData is null ? null : ObjectEnvelope.Write(convertData);

    /// <summary>The object read from envelope bytes; trailing zero bytes are ignored.</summary>
    public static T? BinaryToDeserialize<T>(byte[]? bytesData) =>
        bytesData == null ? default : ObjectEnvelope.Read<T>(bytesData);

    /// <summary>Writes the whole store: to a temporary file first, then renamed over the old one.</summary>
    public static void Save()
    {
        var store = Store;
        var text = blank && store.Count == 0 ? "" : Encrypt(ToJson(store));
        var path = GetPath();
        System.IO.Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                var bytes = new UTF8Encoding(false).GetBytes(text);
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(tmp); }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { /* leave it; the next Save overwrites it */ }
            throw;
        }
    }

    /// <summary>The store as compact JSON, members in order.</summary>
    private static string ToJson(OrderedDictionary<string, object> store)
    {
        var sb = new StringBuilder(store.Count * 64 + 2);
        using (var writer = new JsonTextWriter(new StringWriter(sb, CultureInfo.InvariantCulture)) { Formatting = Formatting.None })
        {
            writer.WriteStartObject();
            foreach (var (key, value) in store)
            {
                writer.WritePropertyName(key);
                if (value is string text) writer.WriteValue(text);
                else ((JToken)value).WriteTo(writer);
            }
            writer.WriteEndObject();
        }
        return sb.ToString();
    }

    /// <summary>Base64 of the AES-256-CBC ciphertext of the text's UTF-16LE bytes; "" for null or "".</summary>
    internal static string Encrypt(string? source)
    {
        if (string.IsNullOrEmpty(source)) return "";
        using var aes = CreateAes(CryptKey);
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(source), aes.IV, PaddingMode.PKCS7));
    }

    internal static string Decrypt(string? source)
    {
        TryDecrypt(source, out var plain);
        return plain;
    }

    /// <summary>As <see cref="Decrypt"/>; false when the source is not Base64 or does not decipher.</summary>
    private static bool TryDecrypt(string? source, out string plain)
    {
        plain = "";
        if (string.IsNullOrEmpty(source)) return true;
        byte[] cipher;
        try
        {
            cipher = Convert.FromBase64String(source);
        }
        catch (FormatException)
        {
            GVDebug.LogWarning("FormatException has occurred");
            return false;
        }
        try
        {
            using var aes = CreateAes(CryptKey);
            plain = Encoding.Unicode.GetString(aes.DecryptCbc(cipher, aes.IV, PaddingMode.PKCS7));
            return true;
        }
        catch (Exception ex) when (ex is CryptographicException or ArgumentException)
        {
            GVDebug.LogWarning("GVPlayerPref file is corrupted");
            return false;
        }
    }

    // The derivation is deterministic and costs 100 SHA-1 rounds: done once per password.
    private sealed record Derived(byte[] Password, byte[] Key, byte[] IV);

    private static Derived? s_derived;

    private static Aes CreateAes(byte[] password)
    {
        var d = s_derived;
        if (d == null || !d.Password.AsSpan().SequenceEqual(password))
        {
            var (k, v) = DeriveKeyAndIV(password);
            s_derived = d = new Derived(password.ToArray(), k, v);
        }
        var (key, iv) = (d.Key, d.IV);
        var aes = Aes.Create();
        aes.KeySize = 256;
        aes.BlockSize = 128;
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        aes.Key = key;
        aes.IV = iv;
        return aes;
    }

    /// <summary>
    /// Key (32 bytes) and IV (16 bytes) of a password: SHA-1, 100 iterations, the salt being the
    /// password's length in ASCII digits. Files are read only with the derivation they were written with.
    /// </summary>
    internal static (byte[] Key, byte[] IV) DeriveKeyAndIV(byte[] password)
    {
        var salt = Encoding.ASCII.GetBytes(password.Length.ToString(CultureInfo.InvariantCulture));
        // PasswordDeriveBytes is obsolete for new designs, but it is exactly the derivation that
        // existing files were written with (including its output for a second GetBytes call).
#pragma warning disable SYSLIB0041, CS0618, CA5373, CA5350
        // It clears the arrays it is given when disposed, so it gets copies.
        using var pdb = new PasswordDeriveBytes(password.ToArray(), salt, "SHA1", 100);
        var key = pdb.GetBytes(32);
        var iv = pdb.GetBytes(16);
#pragma warning restore SYSLIB0041, CS0618, CA5373, CA5350
        return (key, iv);
    }
}

/// <summary>Value codec of the store: a text's UTF-8 bytes and back. It enciphers nothing.</summary>
public static class GVCipher
{
    public static byte[] Encrypt(string text) => Encoding.UTF8.GetBytes(text);

    public static string Decrypt(byte[] bytes) => Encoding.UTF8.GetString(bytes);
}

/// <summary>A key and its value.</summary>
public class PrefData
{
    public string? key;
    public string? value;
}
