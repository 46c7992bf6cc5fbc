/*
 * Checks GameManagerMain against the raw keys of an in-memory store, writing through one side and
 * reading through the other to pin down key names, defaults and the encoding of values.
 * GameManagerMain is static and works on the store of the runtime current on the calling thread,
 * so a runtime must be created before it is used. The constructor does that, and xUnit constructs
 * the class anew for each test case, so no values carry over. Several tests compare the store's
 * write count to show that a call wrote nothing.
 */
using Plankwise.Engine.Core;
using Plankwise.Engine.Storage;
using Plankwise.Game.State;

namespace Plankwise.Game.Tests.State;

public sealed class GameManagerMainTests
{
    readonly MemoryPrefsStore store = new();

    /// <summary>
    /// Creating the runtime is enough to make it current, so the instance itself is not kept.
    /// </summary>
    public GameManagerMainTests() { _ = new Runtime(store); } // the runtime of this thread supplies the store

    [Fact]
    public void FreshStore_ReadsTheDefaults()
    {
        Assert.False(GameManagerMain.ShowFPSInScreen);
        Assert.True(GameManagerMain.ShowTutAtStart);
        Assert.True(GameManagerMain.ShowTutAtLvl1);
        Assert.Equal(1, GameManagerMain.AudioMusicVolumeLevel);
        Assert.Equal(1, GameManagerMain.AudioSFXVolumeLevel);
        Assert.Equal(1, GameManagerMain.AudioMasterVolumeLevel);
        Assert.Equal(0, GameManagerMain.GameLastSuccessLevel);
        Assert.Equal(0, GameManagerMain.GetLevelAttemptCount(1));
        Assert.False(GameManagerMain.IsLevelCompletedFirstTime(1));
        Assert.Equal(0, store.Writes); // reading writes nothing
    }

    /// <summary>
    /// The stored value is compared with exactly 1; a "not zero" check would wrongly read 2 and -1
    /// as true.
    /// </summary>
    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    [InlineData(-1, false)]
    public void Booleans_ReadTrueOnlyForExactlyOne(int stored, bool expected)
    {
        store.SetInt("SHOWFPS", stored);
        store.SetInt("TUTATSTART", stored);
        store.SetInt("TUTATLVL1", stored);
        store.SetInt("LVLPASSFSTATMP5", stored);

        Assert.Equal(expected, GameManagerMain.ShowFPSInScreen);
        Assert.Equal(expected, GameManagerMain.ShowTutAtStart);
        Assert.Equal(expected, GameManagerMain.ShowTutAtLvl1);
        Assert.Equal(expected, GameManagerMain.IsLevelCompletedFirstTime(5));
    }

    /// <summary>
    /// Each row holds the key, setter, getter and the value read back once -5 is stored. The volume
    /// levels come back as stored, while progress is raised to 0.
    /// </summary>
    public static TheoryData<string, Action<int>, Func<int>, int> IntValues => new()
    {
        { "MUSICVOL", v => GameManagerMain.AudioMusicVolumeLevel = v, () => GameManagerMain.AudioMusicVolumeLevel, -5 },
        { "SFXVOL", v => GameManagerMain.AudioSFXVolumeLevel = v, () => GameManagerMain.AudioSFXVolumeLevel, -5 },
        { "MASTERVOL", v => GameManagerMain.AudioMasterVolumeLevel = v, () => GameManagerMain.AudioMasterVolumeLevel, -5 },
        // A negative progress would lock level 1 and so the whole game: it reads as none.
        { "LASTSUCCESSLEVEL", v => GameManagerMain.GameLastSuccessLevel = v, () => GameManagerMain.GameLastSuccessLevel, 0 },
    };

    [Theory]
    [MemberData(nameof(IntValues))]
    public void IntValues_WriteAndReadTheirOwnKey(string key, Action<int> set, Func<int> get, int readForMinusFive)
    {
        set(2);
        Assert.Equal(2, store.GetInt(key));
        store.SetInt(key, -5); // stored as given
        Assert.Equal(readForMinusFive, get());
        // A single entry after both writes shows that the setter touched no key besides its own.
        Assert.Single(store.Values);
    }

    [Fact]
    public void BooleanSetters_WriteOneAndZero()
    {
        GameManagerMain.ShowFPSInScreen = true;
        GameManagerMain.ShowTutAtStart = false;
        GameManagerMain.ShowTutAtLvl1 = false;

        Assert.Equal(1, store.GetInt("SHOWFPS"));
        // The fallback of 9 tells a stored 0 from a missing key, which would otherwise both read
        // as 0.
        Assert.Equal(0, store.GetInt("TUTATSTART", 9));
        Assert.Equal(0, store.GetInt("TUTATLVL1", 9));
        GameManagerMain.ShowFPSInScreen = false;
        Assert.Equal(0, store.GetInt("SHOWFPS", 9));
    }

    [Fact]
    public void GameLastSuccessLevel_StoresWhateverItIsGiven()
    {
        GameManagerMain.GameLastSuccessLevel = 30;
        GameManagerMain.GameLastSuccessLevel = 4; // lower: no check here
        Assert.Equal(4, GameManagerMain.GameLastSuccessLevel);
    }

    /// <summary>
    /// The level number is appended to the key, so each level counts alone.
    /// </summary>
    [Fact]
    public void AttemptCounts_UseTheirOwnKeyPerLevel()
    {
        GameManagerMain.IncrLevelAttemptCount(12);
        GameManagerMain.IncrLevelAttemptCount(12);
        GameManagerMain.IncrLevelAttemptCount(1);

        Assert.Equal(2, store.GetInt("LVLATMCNT12"));
        Assert.Equal(1, store.GetInt("LVLATMCNT1"));
        Assert.Equal(2, store.Values.Count); // level 1 and 12 share nothing (no "LVLATMCNT1" + "2" mix-up)
        Assert.Equal(2, GameManagerMain.GetLevelAttemptCount(12));
        Assert.Equal(1, GameManagerMain.GetLevelAttemptCount(1));

        // The increment builds on whatever the store holds, 40 to 41, and not on a count
        // remembered from the earlier calls.
        store.SetInt("LVLATMCNT12", 40);
        GameManagerMain.IncrLevelAttemptCount(12);
        Assert.Equal(41, GameManagerMain.GetLevelAttemptCount(12));
        Assert.Equal(1, GameManagerMain.GetLevelAttemptCount(1));
    }

    /// <summary>
    /// The first increment reaches int.MaxValue and the second leaves it there. Wrapping would turn
    /// the count negative, and further increments could climb back to 1, the one count that earns
    /// the first-time flag.
    /// </summary>
    [Fact]
    public void AttemptCount_AtTheLargestCount_StaysThereInsteadOfWrapping()
    {
        store.SetInt("LVLATMCNT7", int.MaxValue - 1);
        GameManagerMain.IncrLevelAttemptCount(7);
        GameManagerMain.IncrLevelAttemptCount(7);
        Assert.Equal(int.MaxValue, GameManagerMain.GetLevelAttemptCount(7));
        Assert.False(GameManagerMain.CheckAndSetLevelCompletedFirstTime(7));
    }

    [Fact]
    public void FirstTimeFlag_UsesItsOwnKeyPerLevel()
    {
        // One attempt is what lets the flag be earned; without it the call below would return
        // false.
        store.SetInt("LVLATMCNT12", 1);
        Assert.True(GameManagerMain.CheckAndSetLevelCompletedFirstTime(12));

        Assert.Equal(1, store.GetInt("LVLPASSFSTATMP12"));
        Assert.True(GameManagerMain.IsLevelCompletedFirstTime(12));
        Assert.False(GameManagerMain.IsLevelCompletedFirstTime(1));
    }

    /// <summary>
    /// An existing flag of 1 wins whatever the attempt count. Otherwise the flag is earned only
    /// when the count is exactly 1, and that is the only path that writes.
    /// </summary>
    [Theory]
    [InlineData(1, null, true, true)]   // won in its first scene start: flag earned
    [InlineData(2, null, false, false)] // first win after a retry
    [InlineData(7, null, false, false)]
    [InlineData(0, null, false, false)] // never started
    [InlineData(5, 1, true, false)]     // earned before: stays, nothing written
    [InlineData(1, 2, true, true)]      // a stored 2 is no flag: earned now
    [InlineData(3, 2, false, false)]
    public void CheckAndSetLevelCompletedFirstTime_Level5(int attempts, int? flag, bool expected, bool writes)
    {
        store.SetInt("LVLATMCNT5", attempts);
        // A null leaves the key absent, which differs from storing some value that is not a flag.
        if (flag is { } f) store.SetInt("LVLPASSFSTATMP5", f);
        // Taken after the seeding above, so the difference counts only writes made by the call
        // under test.
        int before = store.Writes;

        Assert.Equal(expected, GameManagerMain.CheckAndSetLevelCompletedFirstTime(5));

        Assert.Equal(writes ? before + 1 : before, store.Writes);
        if (writes) Assert.Equal(1, store.GetInt("LVLPASSFSTATMP5"));
        // The plain read must agree with the returned value: with 3 attempts and a stored 2, the 2
        // stays in the store and still reads as false.
        Assert.Equal(expected, GameManagerMain.IsLevelCompletedFirstTime(5));
    }

    [Fact]
    public void CheckAndSetLevelCompletedFirstTime_OnceEarned_LaterCallsWriteNothing()
    {
        store.SetInt("LVLATMCNT5", 1);
        Assert.True(GameManagerMain.CheckAndSetLevelCompletedFirstTime(5));
        // The count is now 2, which would no longer earn the flag, so the true results below can
        // come only from the stored flag.
        GameManagerMain.IncrLevelAttemptCount(5); // a later attempt
        int before = store.Writes;

        Assert.True(GameManagerMain.CheckAndSetLevelCompletedFirstTime(5));
        Assert.True(GameManagerMain.CheckAndSetLevelCompletedFirstTime(5));
        Assert.Equal(before, store.Writes);
    }

    [Fact]
    public void Values_GoStraightToTheStoreOfThisThreadsRuntime()
    {
        var other = new MemoryPrefsStore();
        // Replaces the constructor's runtime as the current one. The write must follow it to the
        // new store, which shows that GameManagerMain does not hold on to the first store it used.
        _ = new Runtime(other); // now current on this thread
        GameManagerMain.IncrLevelAttemptCount(3);

        Assert.Equal(1, other.GetInt("LVLATMCNT3"));
        Assert.False(store.HasKey("LVLATMCNT3"));
    }
}
