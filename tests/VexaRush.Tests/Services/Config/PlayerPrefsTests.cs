/*
 * Checks the player preferences against a runtime's settings store: the defaults when nothing is
 * stored, how a stored number reads as a bool, and the keys that writes go to. Each test makes new
 * runtimes, so no value carries over from another test.
 */
using VexaRush.Engine;
using VexaRush.Services.Config;

namespace VexaRush.Tests.Services.Config;

public class PlayerPrefsTests
{
    [Fact]
    public void A_fresh_install_reads_the_documented_defaults()
    {
        var prefs = VexaPlayerPrefs.For(new Runtime());

        Assert.True(prefs.IsSoundFxOn);
        Assert.True(prefs.IsMusicOn);
        Assert.Equal("default", prefs.LocalPlayerCharacterId);
        Assert.Equal(0, prefs.LocalPlayerCharacterPalette);
        Assert.Equal(0, prefs.RaceCount);
        Assert.Equal(0, prefs.SinglePlayerNumRoundsPlayed);
        Assert.True(prefs.isFirstSessionLaunch);
        Assert.True(prefs.isFirstLaunchAfterInstall);
        Assert.False(prefs.IsFirstPrivateModeClick);
        Assert.False(prefs.WasReviewPopupShown);
        Assert.False(prefs.IsPostFirstLaunch);
        Assert.Null(prefs.UserName);
    }

    [Theory]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)] // only 1 is true
    [InlineData(-1, false)]
    public void A_stored_bool_is_true_only_when_it_is_1(int stored, bool expected)
    {
        var runtime = new Runtime();
        // Stores the raw number under the key, since the bool property could not write values such
        // as 2 or -1.
        runtime.Settings.SetInt(VexaPlayerPrefs.SOUND_FX_STATUS_KEY, stored);
        Assert.Equal(expected, VexaPlayerPrefs.For(runtime).IsSoundFxOn);
    }

    [Fact]
    public void Writes_land_under_their_keys_at_once_and_two_devices_keep_their_own()
    {
        var a = new Runtime();
        var b = new Runtime();

        VexaPlayerPrefs.For(a).IsMusicOn = false;
        VexaPlayerPrefs.For(a).LocalPlayerCharacterId = "fox";
        CommonPlayerPrefs.For(a).UserName = "Ada";

        // The fallback of 5 tells a stored 0 from a key that was never written.
        Assert.Equal(0, a.Settings.GetInt("VexaRush.Music", 5));
        Assert.Equal("fox", a.Settings.GetString("VexaRush.Character"));
        Assert.Equal("Ada", a.Settings.GetString("Common.UserName"));
        // Device b still reads its defaults, so the preferences belong to a runtime and are not
        // shared across the process.
        Assert.True(VexaPlayerPrefs.For(b).IsMusicOn);
        Assert.Equal("default", VexaPlayerPrefs.For(b).LocalPlayerCharacterId);
    }
}
