/*
 * Checks the encrypted key-value store GVPlayerPrefs against fixed vectors, damaged input and
 * failing writes. The store is static, so the constructor points it at the test's own folder and
 * reloads it, and Dispose clears the settings again. Values set by a test stay in memory until
 * Save writes the file; Reload drops the memory and reads the file back. DeriveByHand and
 * EncryptWith rebuild the file format without calling the store, so expected files do not depend
 * on the code under test.
 */
using System.Security.Cryptography;
using System.Text;
using Engine;
using GVCommon;

namespace GalvorSDK.Tests.Foundation;

public class GVPlayerPrefsTests : GalvorSDK.Tests.Foundation.EngineTest
{
    /// <summary>
    /// The password in effect while GVPlayerPrefs.Password is null: files enciphered with it here
    /// are read by the store under its default setting.
    /// </summary>
    private const string Password = "Hb4pLx+9";
    private const string Salt = "8";
    private const string KeyHex = "141fac44a3fe475f50c5855e5dd2ed1a2dd231af49f9c29dbe001f632d4205be";
    private const string IvHex = "50c5855e5dd2ed1ac845ff03d65ef55b";

    // The file after SetString("a", "1") and Save: the store {"a":"MQ=="} enciphered with the key and IV above.
    private const string FileOfA1 = "xRy+YNp5mEYAU6cwW6jz1Y69XFV/sNliaxwgH1D3oZw=";

    private string FilePath => Path.Combine(TempDir, "GVPlayerPrefs");

    /// <summary>
    /// Order matters: Reload reads the folder and password just set. Without it, values left in the
    /// static store by an earlier test would still be there.
    /// </summary>
    public GVPlayerPrefsTests()
    {
        GVPlayerPrefs.Password = null;
        GVPlayerPrefs.Directory = TempDir;
        GVPlayerPrefs.Reload();
    }

    /// <summary>
    /// Clears the static settings before the base class cleans up, so that the store no longer
    /// points at this test's folder.
    /// </summary>
    public override void Dispose()
    {
        GVPlayerPrefs.Password = null;
        GVPlayerPrefs.Directory = null!;
        base.Dispose();
    }

    /// <summary>The derivation written out step by step: SHA-1, 100 iterations, blocks numbered from 0.</summary>
    private static (byte[] Key, byte[] IV) DeriveByHand(string password)
    {
        var p = Encoding.ASCII.GetBytes(password);
        // The salt is the password's length written as decimal digits, so an eight-character
        // password has the salt "8".
        var s = Encoding.ASCII.GetBytes(p.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var b = SHA1.HashData(p.Concat(s).ToArray());
        // The first hash above, these 98 rounds and the last hash inside Block make the 100
        // iterations.
        for (var i = 0; i < 98; i++) b = SHA1.HashData(b);
        // Block 0 hashes the base value alone; later blocks put their number in front as ASCII
        // digits, so block 2 is the hash of "2" followed by b. Each block is 20 bytes.
        byte[] Block(int n) => n == 0 ? SHA1.HashData(b) : SHA1.HashData(Encoding.ASCII.GetBytes(n.ToString(System.Globalization.CultureInfo.InvariantCulture)).Concat(b).ToArray());
        // 32 bytes: the whole of block 0 and the first 12 bytes of block 1.
        var key = Block(0).Concat(Block(1).Take(12)).ToArray();
        // 16 bytes, but not a plain continuation of the key's bytes: the first half repeats bytes
        // 8 to 15 of block 0, which are also key bytes 8 to 15, and the second half is the start
        // of block 2. Changing this makes existing files unreadable.
        var iv = Block(0).Skip(8).Take(8).Concat(Block(2).Take(8)).ToArray();
        return (key, iv);
    }

    [Fact]
    public void Key_and_IV_match_the_fixed_vector_and_the_stepwise_derivation()
    {
        Assert.Equal(Salt, Password.Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (key, iv) = GVPlayerPrefs.DeriveKeyAndIV(Encoding.ASCII.GetBytes(Password));
        Assert.Equal(KeyHex, Convert.ToHexStringLower(key));
        Assert.Equal(IvHex, Convert.ToHexStringLower(iv));
        var byHand = DeriveByHand(Password);
        Assert.Equal(byHand.Key, key);
        Assert.Equal(byHand.IV, iv);
        Assert.Equal(key.Skip(8).Take(8), iv.Take(8));
    }

    [Fact]
    public void The_file_is_byte_for_byte_the_fixed_ciphertext()
    {
        GVPlayerPrefs.SetString("a", "1");
        GVPlayerPrefs.Save();
        // Key and IV depend on the password alone, so equal content gives equal bytes and the file
        // can be compared whole.
        Assert.Equal(Encoding.ASCII.GetBytes(FileOfA1), File.ReadAllBytes(FilePath));
        Assert.Equal("{\"a\":\"MQ==\"}", GVPlayerPrefs.Decrypt(FileOfA1));
    }

    [Fact]
    public void Korean_and_emoji_survive_a_save_and_a_fresh_load()
    {
        // Reading a missing key returns the default without storing it, as the HasKey check right
        // after shows.
        Assert.Equal("def", GVPlayerPrefs.GetString("name", "def"));
        Assert.False(GVPlayerPrefs.HasKey("name"));
        Assert.Equal(7, GVPlayerPrefs.GetInt("n", 7));
        GVPlayerPrefs.SetString("name", "한국어 플레이어 🎮🧩");
        GVPlayerPrefs.SetInt("n", -42);
        GVPlayerPrefs.SetFloat("f", 1.5f);
        GVPlayerPrefs.Save();
        // No temporary file may be left beside the store after a successful save.
        Assert.False(File.Exists(FilePath + ".tmp"));

        // Forces the values below to come from the file and not from memory.
        GVPlayerPrefs.Reload();
        Assert.Equal("한국어 플레이어 🎮🧩", GVPlayerPrefs.GetString("name", null));
        Assert.Equal(-42, GVPlayerPrefs.GetInt("n", 0));
        Assert.Equal(1.5f, GVPlayerPrefs.GetFloat("f", 0));
        GVPlayerPrefs.DeleteKey("n");
        // Deleting a key that does not exist does nothing and raises no error.
        GVPlayerPrefs.DeleteKey("absent");
        Assert.False(GVPlayerPrefs.HasKey("n"));
        GVPlayerPrefs.DeleteAll();
        Assert.False(GVPlayerPrefs.HasKey("name"));
    }

    [Fact]
    public void Members_keep_their_order_and_SetObject_moves_its_key_to_the_end()
    {
        GVPlayerPrefs.SetString("a", "1");
        GVPlayerPrefs.SetString("b", "2");
        // Overwriting with SetString keeps the member's place, so the order stays a, b.
        GVPlayerPrefs.SetString("a", "3");
        GVPlayerPrefs.Save();
        Assert.Equal(new[] { "a", "b" }, Keys());
        // SetObject on an existing key takes it out and adds it at the end, so a, b becomes b, a.
        GVPlayerPrefs.SetObject("a", new Sample { Name = "x", Count = 2 });
        GVPlayerPrefs.Save();
        Assert.Equal(new[] { "b", "a" }, Keys());

        // Reads the order from the file on disk, so a test must call Save before it calls this.
        static string[] Keys() => Newtonsoft.Json.Linq.JObject
            .Parse(GVPlayerPrefs.Decrypt(File.ReadAllText(Path.Combine(GVPlayerPrefs.Directory, "GVPlayerPrefs"))))
            .Properties().Select(p => p.Name).ToArray();
    }

    public class Sample
    {
        public string? Name { get; set; }
        public int Count { get; set; }
        public DateTime When { get; set; } = new(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc);
    }

    /// <summary>
    /// Shares the Name property with Sample, so reading a stored Sample as this type would work by
    /// shape; the test expects the stored type name to refuse it.
    /// </summary>
    public class OtherSample
    {
        public string? Name { get; set; }
    }

    [Fact]
    public void SetObject_reads_back_what_it_wrote_and_another_type_is_an_invalid_cast()
    {
        GVPlayerPrefs.SetObject("obj", new Sample { Name = "한", Count = 3 });
        GVPlayerPrefs.Save();
        GVPlayerPrefs.Reload();
        var back = GVPlayerPrefs.GetObject<Sample>("obj")!;
        Assert.Equal(("한", 3, new DateTime(2024, 5, 6, 7, 8, 9, DateTimeKind.Utc)), (back.Name, back.Count, back.When));
        Assert.Throws<InvalidCastException>(() => GVPlayerPrefs.GetObject<OtherSample>("obj"));
        Assert.Null(GVPlayerPrefs.GetObject<Sample>("missing"));
        // Storing null leaves no member behind, so the key does not exist afterwards.
        GVPlayerPrefs.SetObject<Sample?>("null", null);
        Assert.False(GVPlayerPrefs.HasKey("null"));
        // Zero bytes after the envelope (a serialiser's whole buffer) are ignored.
        var bytes = GVPlayerPrefs.BinaryToSerialize(new Sample { Count = 9 })!.Concat(new byte[16]).ToArray();
        Assert.Equal(9, GVPlayerPrefs.BinaryToDeserialize<Sample>(bytes)!.Count);
    }

    /// <summary>
    /// Builds the stored form of an object by hand. The tag is escaped as a JSON string, but value
    /// is inserted as it is and must already be valid JSON.
    /// </summary>
    private static byte[] Envelope(string tag, string value) =>
        Encoding.UTF8.GetBytes("{\"type\":" + Newtonsoft.Json.JsonConvert.ToString(tag) + ",\"value\":" + value + "}");

    private const string OldCore = ", System.Private.CoreLib, Version=4.0.0.0, Culture=neutral, PublicKeyToken=7cec85d7bea7798e";

    [Fact]
    public void Stored_types_match_by_name_without_versions_and_any_stored_type_assignable_to_T_reads()
    {
        // Tags written by other builds: every assembly version differs from this one's.
        var queue = Envelope("System.Collections.Generic.Queue`1[[" + typeof(Sample).FullName
            + ", GalvorSDK.Tests, Version=0.0.9.0, Culture=neutral, PublicKeyToken=null]], System.Collections, Version=4.1.0.0, Culture=neutral, PublicKeyToken=b03f5f7f11d50a3a",
            "[{\"Name\":\"q\",\"Count\":4}]");
        Assert.Equal(4, GVPlayerPrefs.BinaryToDeserialize<Queue<Sample>>(queue)!.Single().Count);
        var list = Envelope("System.Collections.Generic.List`1[[System.String" + OldCore + "]]" + OldCore, "[\"a\",\"b\"]");
        // The stored type is List<string>, while the caller asks for an interface it implements;
        // the same bytes also read as the concrete type on the next line.
        Assert.Equal(new[] { "a", "b" }, GVPlayerPrefs.BinaryToDeserialize<IList<string>>(list));
        Assert.Equal(new[] { "a", "b" }, GVPlayerPrefs.BinaryToDeserialize<List<string>>(list));

        // What this build writes carries no version, and reads back as any type it is assignable to.
        GVPlayerPrefs.SetObject("list", new List<Sample> { new() { Count = 5 } });
        Assert.DoesNotContain("Version=", Encoding.UTF8.GetString(GVPlayerPrefs.BinaryToSerialize(new List<Sample>())!));
        Assert.Equal(5, GVPlayerPrefs.GetObject<IReadOnlyList<Sample>>("list")![0].Count);

        // Still only T's own assemblies and the registered code units: an unknown one is an invalid cast.
        Assert.Throws<InvalidCastException>(() => GVPlayerPrefs.BinaryToDeserialize<IList<string>>(
            Envelope("System.Collections.Generic.List`1[[Evil.Type, Evil]], System.Private.CoreLib", "[]")));
        // Here the type is known and resolves, but a List<int> is not assignable to IList<string>,
        // so it is refused as well.
        Assert.Throws<InvalidCastException>(() => GVPlayerPrefs.BinaryToDeserialize<IList<string>>(
            Envelope("System.Collections.Generic.List`1[[System.Int32" + OldCore + "]]" + OldCore, "[1]")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void Setting_an_empty_text_warns_and_keeps_the_old_value(string? value)
    {
        // The exact list of warnings checked below also shows that this ordinary write logs none
        // and that the refused one logs a single line.
        GVPlayerPrefs.SetString("k", "old");
        GVPlayerPrefs.SetString("k", value);
        Assert.Equal("old", GVPlayerPrefs.GetString("k", null));
        Assert.Equal(new[] { "GVPlayerPref set value is null.  key :k" }, Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Each row holds a label, a function giving the file's text (null for no file) and the warning
    /// expected before the common one. "damaged" swaps the last 8 Base64 characters for 8 others:
    /// still 32 bytes, but the final block no longer deciphers to the right text. "truncated" keeps
    /// 20 characters, 15 bytes, less than one 16-byte cipher block. The rows that decipher properly
    /// but hold no JSON object expect no warning of their own.
    /// </summary>
    public static TheoryData<string, Func<string>, string?> BrokenFiles => new()
    {
        { "missing file", () => null!, null },
        { "not Base64", () => "this is *not* base64!", "FormatException has occurred" },
        { "other password", () => EncryptWith("Other+pw", "{\"a\":\"MQ==\"}"), "GVPlayerPref file is corrupted" },
        { "damaged", () => FileOfA1[..^8] + "AAAAAAA=", "GVPlayerPref file is corrupted" },
        { "not JSON", () => EncryptWith(Password, "hello, not json"), null },
        { "truncated JSON", () => EncryptWith(Password, "{\"a\":\"MQ"), null },
        { "not an object", () => EncryptWith(Password, "[\"a\"]"), null },
        { "truncated", () => FileOfA1[..20], "GVPlayerPref file is corrupted" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void An_unreadable_file_loads_as_an_empty_store_and_stays_until_Save_with_a_copy_kept_beside_it(string what, Func<string> content, string? warning)
    {
        // The label just tells the cases apart in the test results.
        _ = what;
        var text = content();
        if (text != null) File.WriteAllText(FilePath, text);
        GVPlayerPrefs.Reload();
        Assert.False(GVPlayerPrefs.HasKey("a"));
        var kept = "GVPlayerPrefs could not be read; the store starts empty and the damaged file is kept as " + FilePath + ".bad";
        // OfType drops the nulls: a missing file expects no warnings, bad JSON expects the common
        // one, and a failed decode or decipher expects its own warning followed by the common one.
        var expected = new[] { warning, text == null ? null : kept }.OfType<string>();
        Assert.Equal(expected, Lines(LogLevel.Warning));
        // Loading must not change the unreadable file; it is copied, not moved, and stays in place
        // until the next Save.
        if (text != null) Assert.Equal(text, File.ReadAllText(FilePath));
        if (text != null) Assert.Equal(text, File.ReadAllText(FilePath + ".bad"));
        // The store must be fully usable after the failed load, with the next Save replacing the
        // unreadable file.
        GVPlayerPrefs.SetString("b", "2");
        GVPlayerPrefs.Save();
        GVPlayerPrefs.Reload();
        Assert.Equal("2", GVPlayerPrefs.GetString("b", null));
    }

    [Fact]
    public void Only_the_newest_damaged_files_are_kept_and_one_met_again_is_not_copied_twice()
    {
        for (var i = 1; i <= 4; i++)
        {
            File.WriteAllText(FilePath, "damaged " + i);
            GVPlayerPrefs.Reload();
            GVPlayerPrefs.Reload(); // the same file at the next start, no Save in between
        }
        // Copies shift by one for each new damaged file: .bad goes to .bad.1 and .bad.1 to .bad.2.
        // After four files "damaged 1" has dropped out. If the second Reload copied again,
        // "damaged 4" would also fill .bad.1.
        Assert.Equal("damaged 4", File.ReadAllText(FilePath + ".bad"));
        Assert.Equal("damaged 3", File.ReadAllText(FilePath + ".bad.1"));
        Assert.Equal("damaged 2", File.ReadAllText(FilePath + ".bad.2"));
        Assert.Equal(new[] { "GVPlayerPrefs", "GVPlayerPrefs.bad", "GVPlayerPrefs.bad.1", "GVPlayerPrefs.bad.2" },
            Directory.GetFiles(TempDir, "GVPlayerPrefs*").Select(Path.GetFileName).Order(StringComparer.Ordinal));

        // A good file is never copied.
        GVPlayerPrefs.SetString("a", "1");
        GVPlayerPrefs.Save();
        GVPlayerPrefs.Reload();
        Assert.Equal("damaged 4", File.ReadAllText(FilePath + ".bad"));
    }

    [Fact]
    public void A_folder_in_place_of_the_file_is_moved_aside_with_one_warning_and_saves_work()
    {
        for (var i = 1; i <= 2; i++)
        {
            Directory.CreateDirectory(FilePath);
            File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "folder " + i);
            GVPlayerPrefs.Reload();
            Assert.False(GVPlayerPrefs.HasKey("a"));
            GVPlayerPrefs.SetString("a", "1");
            GVPlayerPrefs.Save();
            // This load meets a good file, so it adds no warning; that is why two rounds give
            // exactly two.
            GVPlayerPrefs.Reload();
            Assert.Equal("1", GVPlayerPrefs.GetString("a", null));
            // Frees the path so that the next round can create a folder there.
            File.Delete(FilePath);
        }
        // Each folder is kept whole, the newest first.
        Assert.Equal("folder 2", File.ReadAllText(Path.Combine(FilePath + ".bad", "inside.txt")));
        Assert.Equal("folder 1", File.ReadAllText(Path.Combine(FilePath + ".bad.1", "inside.txt")));
        var moved = "GVPlayerPrefs is a folder, not a file; the store starts empty and the folder is moved to " + FilePath + ".bad";
        Assert.Equal([moved, moved], Lines(LogLevel.Warning));
        Assert.Empty(Lines(LogLevel.Exception));
        Assert.Empty(Lines(LogLevel.Error));
    }

    [Fact]
    public void Members_that_are_no_text_are_kept_as_they_were_and_a_repeated_name_keeps_its_place()
    {
        // A number, an object, a comment and the name "a" twice, the second time with another
        // value.
        File.WriteAllText(FilePath, EncryptWith(Password, "{\"n\":12,\"a\":\"MQ==\",\"o\":{\"x\":[1,\"y\"]},/*c*/\"a\":\"Mg==\"}"));
        GVPlayerPrefs.Reload();
        // For the repeated name the later value wins. Members that are not text still exist for
        // HasKey, but the getters below answer with their default.
        Assert.Equal("2", GVPlayerPrefs.GetString("a", null));
        Assert.True(GVPlayerPrefs.HasKey("n"));
        Assert.Equal("def", GVPlayerPrefs.GetString("n", "def"));
        Assert.Equal(5, GVPlayerPrefs.GetInt("o", 5));
        GVPlayerPrefs.SetString("b", "3");
        GVPlayerPrefs.Save();
        // The number and the object are written back unchanged, "a" stays in its first place with
        // its second value, the comment is gone and the new key comes last.
        Assert.Equal("{\"n\":12,\"a\":\"Mg==\",\"o\":{\"x\":[1,\"y\"]},\"b\":\"Mw==\"}", GVPlayerPrefs.Decrypt(File.ReadAllText(FilePath)));
    }

    [Fact]
    public void A_store_with_another_password_setting_cannot_read_the_default_file()
    {
        GVPlayerPrefs.SetString("a", "1");
        GVPlayerPrefs.Save();
        GVPlayerPrefs.Password = "Other+pw";
        // The new password takes effect on the file here, and deciphering with the wrong key ends
        // in an empty store.
        GVPlayerPrefs.Reload();
        Assert.False(GVPlayerPrefs.HasKey("a"));
        Assert.Equal(FileOfA1, File.ReadAllText(FilePath + ".bad")); // kept, in case the setting was the mistake
        // The original file was not overwritten because nothing was saved in between, so restoring
        // the setting and reloading brings the value back.
        GVPlayerPrefs.Password = null;
        GVPlayerPrefs.Reload();
        Assert.Equal("1", GVPlayerPrefs.GetString("a", null));
    }

    [Fact]
    public void A_failed_save_reaches_the_caller_and_leaves_the_old_file_whole()
    {
        GVPlayerPrefs.SetString("a", "1");
        GVPlayerPrefs.Save();
        // A folder with the temporary file's name makes the write fail before the real file is
        // touched.
        Directory.CreateDirectory(FilePath + ".tmp"); // the temporary file cannot be written
        GVPlayerPrefs.SetString("a", "2");
        Assert.ThrowsAny<Exception>(GVPlayerPrefs.Save);
        Assert.Equal(FileOfA1, File.ReadAllText(FilePath));
        // The failed save does not undo the change in memory, so the caller can try again.
        Assert.Equal("2", GVPlayerPrefs.GetString("a", null));
    }

    [Fact]
    public void GetInt_of_a_text_that_is_no_number_fails_to_the_caller()
    {
        GVPlayerPrefs.SetString("n", "abc");
        // The default covers a missing key or a member that is not text. Stored text that cannot
        // be parsed throws instead.
        Assert.Throws<FormatException>(() => GVPlayerPrefs.GetInt("n", 0));
    }

    /// <summary>
    /// Writes a file's content the way the store does: UTF-16 text, AES in CBC mode with PKCS7
    /// padding, then Base64. The 12 characters of {"a":"MQ=="} become 24 bytes, padded to 32, which
    /// is 44 Base64 characters. The plain text is not checked, so tests can pass in broken JSON.
    /// </summary>
    private static string EncryptWith(string password, string plain)
    {
        var (key, iv) = DeriveByHand(password);
        using var aes = Aes.Create();
        aes.Key = key;
        return Convert.ToBase64String(aes.EncryptCbc(Encoding.Unicode.GetBytes(plain), iv, PaddingMode.PKCS7));
    }
}
