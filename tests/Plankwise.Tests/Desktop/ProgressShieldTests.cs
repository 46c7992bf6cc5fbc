/*
 * Checks that ProgressShield, wrapped round a prefs store, keeps writes to progress keys to itself
 * and passes the others on, while reads through it give the new value either way.
 */
using Plankwise.Desktop;
using Plankwise.Engine.Storage;

namespace Plankwise.Tests.Desktop;

public class ProgressShieldTests
{
    /// <summary>
    /// A numbered key counts as progress only with digits after its prefix: LVLATMCNT14 is
    /// withheld, LVLATMCNTX is not.
    /// </summary>
    [Theory]
    [InlineData("LVLATMCNT14", true)]
    [InlineData("LASTSUCCESSLEVEL", true)]
    [InlineData("LVLPASSFSTATMP3", true)]
    [InlineData("LVLBESTMS72", true)]
    [InlineData("LVLHINTCNT14", false)]
    [InlineData("TUTATLVL1", false)]
    [InlineData("MUSICVOL", false)]
    [InlineData("MOUSESENSITIVITY", false)]
    [InlineData("LVLATMCNTX", false)]
    public void SetInt_ProgressStaysInTheShield_TheRestReachesTheStore(string key, bool withheld)
    {
        var store = new MemoryPrefsStore();
        store.SetInt(key, 1);
        var shield = new ProgressShield(store);
        shield.SetInt(key, 2);
        Assert.Equal(2, shield.GetInt(key));
        Assert.True(shield.HasKey(key));
        // The store began at 1, so a withheld write of 2 leaves it there.
        Assert.Equal(withheld ? 1 : 2, store.GetInt(key));
        Assert.Equal(7, shield.GetInt("UNSET", 7));
    }
}
