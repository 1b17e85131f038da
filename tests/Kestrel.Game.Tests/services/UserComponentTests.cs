/*
 * Tests the stored user record, which holds the date of the first play, and the account calls that
 * go through a user manager. Init creates the manager and makes sure a record exists, while asking
 * for the first play date creates the record even without Init. Two scenes over one
 * MemorySettingHelper stand for two starts of the same installation.
 */
using Kestrel.Framework;
using Kestrel.User;
using Kestrel.Utils;

namespace Kestrel.Game.Tests.services;

public sealed class UserComponentTests
{
    private static (ServicesScene Scene, UserComponent User) Start(MemorySettingHelper? settings = null)
    {
        var scene = new ServicesScene(settings: settings);
        var user = scene.Add<UserComponent>();
        scene.Started();
        return (scene, user);
    }

    [Fact]
    public void The_first_start_stores_the_record_and_later_starts_read_it_back_unchanged()
    {
        var settings = new MemorySettingHelper();
        // Taken around Init, the two time stamps bound the stored date without needing a fixed
        // clock.
        long before = DateUtil.GetTimeStamp(true);
        var (first, user) = Start(settings);
        using (first)
        {
            bool called = false;
            user.Init(_ => called = true);
            long after = DateUtil.GetTimeStamp(true);

            var stored = settings.GetObject<UserInfo>(UserComponent.UserInfoKey);
            Assert.NotNull(stored);
            Assert.InRange(stored.FirstPlayDate, before, after);
            Assert.Equal(stored.FirstPlayDate, user.GetUserFirstPlayDate());
            Assert.False(called, "the editor manager never reports its initialisation");
            Assert.NotNull(user.GetUserManager<EditorUserManager>());
        }

        // A date far from the present makes an overwrite by the second Init obvious, and comparing
        // the raw text shows that the record was not rewritten in another form.
        settings.SetString(UserComponent.UserInfoKey, """{"FirstPlayDate":1000}""");
        var (second, again) = Start(settings);
        using (second)
        {
            again.Init();
            Assert.Equal(1000, again.GetUserFirstPlayDate());
            Assert.Equal("""{"FirstPlayDate":1000}""", settings.GetString(UserComponent.UserInfoKey));
        }
    }

    /// <summary>
    /// Days are whole periods of 86400 seconds, rounded down. 86398 is used and not 86399 because
    /// the clock may tick between storing the record and reading it, and one extra second must not
    /// complete the day.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(86398, 0)]
    [InlineData(86400, 1)]
    [InlineData(2 * 86400 + 5, 2)]
    public void Play_days_count_whole_days_since_the_first_play(long secondsAgo, long days)
    {
        var (scene, user) = Start();
        using var _ = scene;

        // Init is not needed: the update stores the record itself, as the last check shows.
        user.UpdateUserInfo(new UserInfo { FirstPlayDate = DateUtil.GetTimeStamp(true) - secondsAgo });

        Assert.Equal(days, user.GetUserPlayDays());
        Assert.NotNull(scene.Scene.Settings.GetObject<UserInfo>(UserComponent.UserInfoKey));
    }

    [Fact]
    public void Without_Init_the_record_is_made_on_first_ask_and_the_account_calls_do_nothing()
    {
        var (scene, user) = Start();
        using var _ = scene;

        user.Logout();
        user.Jump();
        // There is no manager before Init, so the callbacks must not run, and each one fails the
        // test if it does.
        user.Exit(() => Assert.Fail("exit confirmed without a manager"));
        user.Verify(_ => Assert.Fail("verified"), (_, _) => Assert.Fail("refused"));
        user.JumpToPrivacyPolicy();
        user.JumpToUserAgreement();

        Assert.Null(user.GetUserManager<EditorUserManager>());
        // Checked before the first play date is asked for, since that question writes the record.
        Assert.False(scene.Scene.Settings.HasSetting(UserComponent.UserInfoKey));
        Assert.True(user.GetUserFirstPlayDate() > 0);
        Assert.True(scene.Scene.Settings.HasSetting(UserComponent.UserInfoKey));
    }

    [Fact]
    public void Callback_codes_keep_the_SDK_values()
    {
        Assert.Equal(10001, (int)BaseUserManager.CallbackCode.CALLBACK_CODE_ENTER_SUCCESS);
        Assert.Equal(10013, (int)BaseUserManager.CallbackCode.CALLBACK_CODE_AAK_WINDOW_DISMISS);
        // Distinct merges members that share a number, so two codes falling together would bring
        // the count below 13.
        Assert.Equal(13, Enum.GetValues<BaseUserManager.CallbackCode>().Distinct().Count());
    }
}
