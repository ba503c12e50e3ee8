/*
 * Exercises PlayerCache, which keeps values as text under a key in Preferences, by storing,
 * reading, probing and removing entries. Each test opens a TestHost first and makes its cache
 * calls while that host is alive. Typed calls go straight to the generic methods; where the type
 * is known only at run time, two private helpers build the call by reflection. Some tests also
 * read or plant the raw text through Preferences, so the stored format is pinned along with the
 * round trip.
 */
using System.Globalization;
using Engine.Core;
using Engine.Testing;

namespace MyScripts.Tests.Storage;

public sealed class PlayerCacheTests
{
    /// <summary>
    /// Pairs a value with its exact stored text. Several values overflow the next narrower type:
    /// 4000000000 fits uint but not int, and ulong.MaxValue does not fit long, so parsing through
    /// too small a type would show up.
    /// </summary>
    public static TheoryData<object, string> StoredTexts => new()
    {
        { "hello", "hello" },
        { 42, "42" },
        { -9000000000L, "-9000000000" },
        { 4000000000u, "4000000000" },
        { ulong.MaxValue, "18446744073709551615" },
        { 0.1, "0.1" },
        { 1.5f, "1.5" },
        { true, "True" },
        { false, "False" },
        { '龙', "龙" },
    };

    [Theory]
    [MemberData(nameof(StoredTexts))]
    public void Each_supported_type_is_stored_as_text_and_read_back(object value, string text)
    {
        using var host = new TestHost();
        Store("k", value);

        Assert.Equal(text, Preferences.GetString("k"));
        Assert.Equal(value, Restore("k", value.GetType()));
        Assert.Equal(text, PlayerCache.RestoreInVantor<string>("k"));
    }

    [Fact]
    public void Values_can_be_read_as_another_type_when_their_text_parses()
    {
        using var host = new TestHost();
        PlayerCache.StoreInVantor("n", 42);
        PlayerCache.StoreInVantor("flag", true);
        PlayerCache.StoreInVantor("big", long.MaxValue);
        PlayerCache.StoreInVantor("f", 0.1f);

        Assert.Equal((42, 42L, 42u, 42.0), (PlayerCache.RestoreInVantor<int>("n"), PlayerCache.RestoreInVantor<long>("n"), PlayerCache.RestoreInVantor<uint>("n"), PlayerCache.RestoreInVantor<double>("n")));
        Assert.True(PlayerCache.RestoreInVantor<bool>("flag"));
        // The stored text is "True", which is no integer, so the read falls back to 0 instead of
        // throwing.
        Assert.Equal(0, PlayerCache.RestoreInVantor<int>("flag"));
        // The text of long.MaxValue is out of int's range and gives 0, not a truncated number.
        Assert.Equal(0, PlayerCache.RestoreInVantor<int>("big"));
        // "42" is two characters long, so it cannot be read as one char.
        Assert.Equal('\0', PlayerCache.RestoreInVantor<char>("n"));
        Assert.Equal(0.1f, PlayerCache.RestoreInVantor<float>("f"));

        // Storing a bool writes "True", so the lower-case form has to be planted directly to show
        // that case does not matter.
        Preferences.SetString("lower", "true");
        Assert.True(PlayerCache.RestoreInVantor<bool>("lower"));
    }

    [Fact]
    public void Missing_keys_give_the_default_and_removed_keys_are_gone()
    {
        using var host = new TestHost();

        Assert.Equal((null, 0, 0.0, false, '\0'), (PlayerCache.RestoreInVantor<string>("none"), PlayerCache.RestoreInVantor<int>("none"), PlayerCache.RestoreInVantor<double>("none"), PlayerCache.RestoreInVantor<bool>("none"), PlayerCache.RestoreInVantor<char>("none")));
        Assert.False(PlayerCache.HasKey("none"));
        // A missing key is not an error even for a type that cannot be stored.
        Assert.Equal(0, PlayerCache.RestoreInVantor<short>("none"));

        PlayerCache.StoreInVantor("k", "v");
        Assert.True(PlayerCache.HasKey("k"));
        PlayerCache.RemoveKey("k");
        Assert.False(PlayerCache.HasKey("k"));
    }

    [Fact]
    public void Unsupported_types_are_rejected_and_nothing_is_written()
    {
        using var host = new TestHost();

        var error = Assert.Throws<NotSupportedException>(() => PlayerCache.StoreInVantor("s", (short)3));
        Assert.Equal("Not support this type Int16", error.Message);
        // The type name comes from the value, not from the type argument: a null string leaves it
        // blank where the argument would give "String".
        Assert.Equal("Not support this type ", Assert.Throws<NotSupportedException>(() => PlayerCache.StoreInVantor<string?>("s", null)).Message);
        Assert.Throws<NotSupportedException>(() => PlayerCache.StoreInVantor("s", new[] { 1 }));
        Assert.False(PlayerCache.HasKey("s"));

        // The key must exist here, because a missing key returns the default before the type is
        // judged.
        PlayerCache.StoreInVantor("s", 3);
        Assert.Equal("Not support this type Byte", Assert.Throws<NotSupportedException>(() => PlayerCache.RestoreInVantor<byte>("s")).Message);
    }

    [Fact]
    public void Floating_values_read_back_whatever_the_devices_language()
    {
        using var host = new TestHost();
        var previous = CultureInfo.CurrentCulture;
        // German formatting writes a decimal comma, so culture-dependent code would store
        // "1234,5678".
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
        try
        {
            PlayerCache.StoreInVantor("d", 1234.5678);
            PlayerCache.StoreInVantor("f", -0.25f);

            Assert.Equal(1234.5678, PlayerCache.RestoreInVantor<double>("d"));
            Assert.Equal(-0.25f, PlayerCache.RestoreInVantor<float>("f"));
            Assert.Equal("1234.5678", Preferences.GetString("d"));
        }
        finally
        {
            // Restored even when an assertion throws, or later code in this context would go on
            // formatting in German.
            CultureInfo.CurrentCulture = previous;
        }
    }

    /// <summary>
    /// The boxed value's run-time type becomes the type argument. Lookup by name alone needs a
    /// single public overload, and Invoke wraps exceptions in TargetInvocationException, so the
    /// rejection tests call the cache directly.
    /// </summary>
    private static void Store(string key, object value) =>
        typeof(PlayerCache).GetMethod(nameof(PlayerCache.StoreInVantor))!.MakeGenericMethod(value.GetType()).Invoke(null, [key, value]);

    private static object? Restore(string key, Type type) =>
        typeof(PlayerCache).GetMethod(nameof(PlayerCache.RestoreInVantor))!.MakeGenericMethod(type).Invoke(null, [key]);
}
