/*
 * Checks the typed storage layer that sits on PlayerPrefs and appends a data version to each key.
 * Many tests go in through one layer and look through the other, writing "X" above and reading
 * "X1" below or the reverse, which pins down the stored form as well as the round trip. Those
 * forms matter because saved data has to stay readable.
 */
using System.Text.Json;
using Kestrin.Engine;

namespace Kestrin.Toolhouse.Tests;

public sealed class ADataManagerTests : IDisposable
{
    /// <summary>
    /// Each test gets its own instance of the class and so its own environment.
    /// </summary>
    readonly SdkTestEnvironment _env = new();

    public void Dispose() => _env.Dispose();

    [Theory]
    [InlineData("COINS", "COINS1")]
    [InlineData("LEVEL", "LEVEL1")]
    [InlineData("CHARACTERNinja", "CHARACTERNinja1")]
    [InlineData("", "1")]
    public void Keys_are_stored_with_the_data_version_appended(string key, string stored)
    {
        Assert.Equal(stored, ADataManager.GetKey(key));
        ADataManager.SetInt(key, 7);
        Assert.Equal(7, PlayerPrefs.GetInt(stored, 0));
        Assert.True(ADataManager.HasKey(key));
        // The value must not also sit under the key without its suffix. For the empty key the name
        // "0" is looked up instead.
        Assert.False(PlayerPrefs.HasKey(key == "" ? "0" : key));
    }

    /// <summary>
    /// Any integer other than 1 reads as false, including 2 and -1. The default passed is the
    /// opposite of the expected answer, so a read that fell back to it would fail.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void A_bool_is_true_exactly_when_the_stored_integer_is_1(int stored, bool expected)
    {
        PlayerPrefs.SetInt("X1", stored);
        Assert.Equal(expected, ADataManager.GetBool("X", !expected));
    }

    /// <summary>
    /// The fallback of -5 tells a stored 0 from a missing entry.
    /// </summary>
    [Fact]
    public void SetBool_stores_the_integers_1_and_0_and_absent_reads_as_the_default()
    {
        ADataManager.SetBool("X", true);
        Assert.Equal(1, PlayerPrefs.GetInt("X1", -5));
        ADataManager.SetBool("X", false);
        Assert.Equal(0, PlayerPrefs.GetInt("X1", -5));
        Assert.True(ADataManager.GetBool("ABSENT", true));
        Assert.False(ADataManager.GetBool("ABSENT", false));
    }

    [Fact]
    public void A_read_on_a_fresh_install_returns_the_default_and_creates_nothing()
    {
        Assert.Equal(1, ADataManager.GetInt("LEVEL", 1));
        Assert.Equal(2.5f, ADataManager.GetFloat("F", 2.5f));
        Assert.Equal("d", ADataManager.GetString("S", "d"));
        Assert.False(ADataManager.HasKey("LEVEL"));
        // A store that is not dirty shows that the reads did not write their defaults back.
        Assert.False(PlayerPrefs.isDirty);
    }

    /// <summary>
    /// Without the flag the call does nothing. With it the whole store is emptied, including
    /// entries written straight to PlayerPrefs without the version suffix.
    /// </summary>
    [Fact]
    public void DeleteAll_removes_every_entry_only_when_forced()
    {
        ADataManager.SetInt("A", 1);
        PlayerPrefs.SetString("undecorated", "x");
        ADataManager.DeleteAll(false);
        Assert.True(ADataManager.HasKey("A"));
        Assert.True(PlayerPrefs.HasKey("undecorated"));
        ADataManager.DeleteAll(true);
        Assert.False(ADataManager.HasKey("A"));
        Assert.False(PlayerPrefs.HasKey("undecorated"));
    }

    [Fact]
    public void DeleteKey_removes_the_decorated_entry_and_ForceSave_writes_the_file()
    {
        ADataManager.SetString("NAME", "Ada");
        ADataManager.SetFloat("VOL", 0.25f);
        ADataManager.DeleteKey("VOL");
        ADataManager.ForceSave();
        // Reloading replaces what is in memory with what is on disk, so the name can only come
        // back if ForceSave wrote it, and the deleted volume must be missing from the file too.
        PlayerPrefs.Reload();
        Assert.Equal("Ada", ADataManager.GetString("NAME", ""));
        Assert.False(ADataManager.HasKey("VOL"));
    }

    /// <summary>
    /// The default is JSON text, parsed like a stored value, so "{}" gives an empty dictionary. The
    /// small number is written as 4E-05 and must read back as the same double.
    /// </summary>
    [Fact]
    public void A_dictionary_through_the_object_operations_is_a_plain_JSON_object()
    {
        Assert.Empty(ADataManager.GetObject<Dictionary<string, double>>("REV", "{}"));
        ADataManager.SetObject("REV", new Dictionary<string, double> { ["bannerNetFR"] = 0.00004 });
        Assert.Equal("{\"bannerNetFR\":4E-05}", PlayerPrefs.GetString("REV1", ""));
        Assert.Equal(0.00004, ADataManager.GetObject<Dictionary<string, double>>("REV", "{}")["bannerNetFR"]);
    }

    [Fact]
    public void Arrays_and_dictionaries_have_their_stored_forms()
    {
        ADataManager.SetArray("ARR", new[] { 3, 1, 2 });
        Assert.Equal("[3,1,2]", PlayerPrefs.GetString("ARR1", ""));
        Assert.Equal(new[] { 3, 1, 2 }, ADataManager.GetArray<int>("ARR", "[]"));

        // SetDictionary stores a list of Item1 and Item2 pairs, where SetObject stores a JSON
        // object. The two forms are not interchangeable, and the default here is therefore "[]"
        // and not "{}".
        ADataManager.SetDictionary("DICT", new Dictionary<string, int> { ["a"] = 1, ["b"] = 2 });
        Assert.Equal("[{\"Item1\":\"a\",\"Item2\":1},{\"Item1\":\"b\",\"Item2\":2}]", PlayerPrefs.GetString("DICT1", ""));
        var back = ADataManager.GetDictionary<string, int>("DICT", "[]");
        Assert.Equal(2, back.Count);
        Assert.Equal(2, back["b"]);
        Assert.Empty(ADataManager.GetDictionary<int, string>("NONE", "[]"));
    }

    /// <summary>
    /// The first text is not JSON at all; the second is well formed but holds a string where a
    /// double is needed. ThrowsAny is used because the parser may throw a type derived from
    /// JsonException, which Throws would reject.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"a\":\"text\"}")]
    public void Text_that_is_not_valid_JSON_for_the_type_throws_to_the_caller(string stored)
    {
        PlayerPrefs.SetString("BAD1", stored);
        Assert.ThrowsAny<JsonException>(() => ADataManager.GetObject<Dictionary<string, double>>("BAD", "{}"));
    }

    /// <summary>
    /// A null string is refused with an exception that passes through the layer and is not
    /// swallowed.
    /// </summary>
    [Fact]
    public void A_write_the_store_cannot_perform_reaches_the_caller()
    {
        Assert.Throws<ArgumentNullException>(() => ADataManager.SetString("S", null!));
    }
}
