/*
 * Checks how LocalData lays values out in Preferences, chiefly 64-bit numbers, which take a second
 * entry named after the key plus "_1" when the upper 32 bits are not zero. The tests write through
 * LocalData and then look at the raw Preferences keys as well as the value read back. Each test
 * gets its own SpineTestEngine, since xUnit creates a new class instance per test and disposes it
 * afterwards.
 */
using Engine;

namespace Client.Tests;

public sealed class LocalDataTests : IDisposable
{
    private readonly SpineTestEngine _engine = new();

    public void Dispose() => _engine.Dispose();

    [Theory]
    [InlineData(5_000_000_000L)]
    [InlineData(7L)]
    [InlineData(-1L)]
    [InlineData(3_000_000_000L)]
    [InlineData(long.MinValue)]
    [InlineData(long.MaxValue)]
    [InlineData(0x1_0000_0000L)]
    public void SixtyFourBitValuesReadBackUnchanged(long value)
    {
        LocalData.SaveData(LocalDataType.Bundle_Version, value);
        Assert.Equal(value, LocalData.GetLongValue(LocalDataType.Bundle_Version));
        // 7 and 3,000,000,000 shift to 0 and need no second entry, while 5,000,000,000 shifts to 1
        // and -1 stays -1, so both need one. 3,000,000,000 is above int.MaxValue, so its low half
        // must not come back sign-extended.
        Assert.Equal(value >> 32 != 0, Preferences.HasKey("k501_1"));
    }

    [Fact]
    public void ASmallValueAfterALargeOneRemovesTheHighHalf()
    {
        LocalData.SaveData("big", 5_000_000_000L);
        Assert.True(Preferences.HasKey("big_1"));
        // If the old high half of 1 stayed behind, 7 would read back as 4,294,967,303.
        LocalData.SaveData("big", 7L);
        Assert.False(Preferences.HasKey("big_1"));
        Assert.Equal(7L, LocalData.GetLongValue("big"));
    }

    [Fact]
    public void DeleteAllTakesTheHighHalvesOfTypedKeysAndLeavesOtherKeys()
    {
        LocalData.SaveData(LocalDataType.Bundel_HashCode, 5_000_000_000L);
        LocalData.SaveData(LocalDataType.UserId, "u1");
        // This key is written directly to Preferences and belongs to no typed entry, so DeleteAll
        // must leave it.
        Preferences.SetString("SHPMLogin_u1", "http://gate");
        LocalData.DeleteAll();
        Assert.False(Preferences.HasKey("k502"));
        Assert.False(Preferences.HasKey("k502_1"));
        Assert.False(LocalData.HasKey(LocalDataType.UserId));
        Assert.Equal("http://gate", Preferences.GetString("SHPMLogin_u1"));

        // An int written later under the same key reads back as itself, not with a stale high half.
        LocalData.SaveData(LocalDataType.Bundel_HashCode, 9);
        Assert.Equal(9L, LocalData.GetLongValue(LocalDataType.Bundel_HashCode));
    }

    [Fact]
    public void TypedValuesUseTheNumberedKeysAndTheirDefaults()
    {
        LocalData.SaveData(LocalDataType.GameLanguage, 10);
        Assert.Equal(10, Preferences.GetInt("k2"));
        Assert.Equal("k106", LocalData.GetKey(LocalDataType.UserLoginType));
        Assert.Equal(-1, LocalData.Get(LocalDataType.DeviceLevel, -1));
        // Without an explicit default, a missing number reads as 0 and a missing string as empty,
        // not null.
        Assert.Equal(0, LocalData.Get<int>(LocalDataType.DeviceLevel));
        Assert.Equal(string.Empty, LocalData.Get<string>(LocalDataType.UserId));
        LocalData.SaveData(LocalDataType.ResolutionRatio, 0.75f);
        Assert.Equal(0.75f, LocalData.Get<float>(LocalDataType.ResolutionRatio));
        LocalData.SaveData(LocalDataType.UserId, "abc");
        Assert.Equal("abc", LocalData.Get(LocalDataType.UserId, "none"));
        LocalData.Delete(LocalDataType.UserId);
        // Deleting a key that is already gone must be harmless.
        LocalData.Delete(LocalDataType.UserId);
        Assert.Equal("none", LocalData.Get(LocalDataType.UserId, "none"));
    }
}
