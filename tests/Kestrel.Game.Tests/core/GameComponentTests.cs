/*
 * Checks what the game component keeps about an installation: its identifier, the time it was
 * installed and the number of games played. A MemorySettingHelper outlives the scenes, so starting
 * a second GameScene on the same store plays a later launch. Starting a scene creates the values
 * that are missing and reads those that exist. GameStart and GameEnd work with a stored flag, so
 * one game is counted once, even across launches.
 */
using System.Text.RegularExpressions;
using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.core;

public sealed partial class GameComponentTests
{
    /// <summary>
    /// Lower-case form of a random UUID: the third group starts with the version digit 4 and the
    /// fourth with 8, 9, a or b for the variant.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-4[0-9a-f]{3}-[89ab][0-9a-f]{3}-[0-9a-f]{12}$")]
    private static partial Regex UuidForm();

    [Fact]
    public void First_start_creates_the_identity_and_later_starts_keep_it()
    {
        var store = new MemorySettingHelper();
        string uuid;
        long installed;
        using (var first = new GameScene(store).Started())
        {
            uuid = first.Game.Uuid;
            installed = first.Game.InstalledTime;
            Assert.Equal(36, uuid.Length);
            Assert.Matches(UuidForm(), uuid);
            Assert.Equal(uuid, store.GetString(GameComponent.UUIDKey));
            Assert.Equal(0, first.Game.PlayCount);
            // Allows five seconds between the creation of the stamp and this check, and no time in
            // the future.
            Assert.InRange(installed, DateUtil.GetTimeStamp(true) - 5, DateUtil.GetTimeStamp(true));
            // Stored as plain decimal text, which the invariant culture reproduces whatever the
            // regional settings of the machine.
            Assert.Equal(installed.ToString(System.Globalization.CultureInfo.InvariantCulture), store.GetString(GameComponent.UserInstalledTimeKey));
        }

        // a later start, long after: nothing is created again
        store.SetString(GameComponent.UserInstalledTimeKey, "1600000000");
        // A count that no GameStart produced here, so reading 7 below proves that it was taken
        // from the store.
        store.SetInt(GameComponent.UserPlayCountKey, 7);
        using var second = new GameScene(store).Started();
        Assert.Equal(uuid, second.Game.Uuid);
        Assert.Equal(1600000000L, second.Game.InstalledTime);
        Assert.Equal("1600000000", store.GetString(GameComponent.UserInstalledTimeKey));
        Assert.Equal(7, second.Game.PlayCount);
    }

    [Fact]
    public void Two_installations_get_different_identifiers()
    {
        using var a = new GameScene().Started();
        // Copied out before the second scene is created, so the comparison does not depend on the
        // first scene afterwards.
        string first = a.Game.Uuid;
        using var b = new GameScene().Started();
        Assert.NotEqual(first, b.Game.Uuid);
    }

    /// <summary>
    /// Covers text, an empty value and a fraction: a stored value that is not a whole number is
    /// read as 0 and is neither replaced by the current time nor removed.
    /// </summary>
    [Theory]
    [InlineData("not a number")]
    [InlineData("")]
    [InlineData("12.5")]
    public void A_stored_installed_time_that_is_no_number_gives_zero_and_stays_stored(string stored)
    {
        var store = new MemorySettingHelper();
        store.SetString(GameComponent.UserInstalledTimeKey, stored);
        using var scene = new GameScene(store).Started();
        Assert.Equal(0L, scene.Game.InstalledTime);
        Assert.Equal(stored, store.GetString(GameComponent.UserInstalledTimeKey));
    }

    [Fact]
    public void A_game_counts_once_until_it_ends()
    {
        var store = new MemorySettingHelper();
        using (var scene = new GameScene(store).Started())
        {
            var game = scene.Game;
            game.GameStart();
            // The flag is already set by the first call, so this one must not raise the count.
            game.GameStart();
            Assert.Equal(1, game.PlayCount);
            Assert.Equal(1, store.GetInt(GameComponent.UserPlayCountKey));
            Assert.True(store.GetBool(GameComponent.GameStartFlagKey));

            game.GameEnd();
            // GameEnd removes the key and does not write false, so an absent flag is what means
            // that no game is running.
            Assert.False(store.HasSetting(GameComponent.GameStartFlagKey));
            game.GameStart();
            Assert.Equal(2, game.PlayCount);
            Assert.Equal(2, store.GetInt(GameComponent.UserPlayCountKey));
        }

        // the run ended without GameEnd: the flag stays, and the next start does not count until a GameEnd
        using var next = new GameScene(store).Started();
        Assert.Equal(2, next.Game.PlayCount);
        next.Game.GameStart();
        Assert.Equal(2, next.Game.PlayCount);
        // Clears the flag left over from the previous run, so the GameStart that follows counts
        // again and takes 2 to 3.
        next.Game.GameEnd();
        next.Game.GameStart();
        Assert.Equal(3, next.Game.PlayCount);
        Assert.Equal(3, store.GetInt(GameComponent.UserPlayCountKey));
    }
}
