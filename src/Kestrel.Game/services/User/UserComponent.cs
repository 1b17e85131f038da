using Kestrel.Framework;
using Kestrel.Utils;

namespace Kestrel.User;

/// <summary>The user-account services and the one persisted user record with the date of the first play.</summary>
public sealed class UserComponent : FrameworkComponent
{
    public const string UserInfoKey = "user_info";

    private const long SecondsPerDay = 86400;

    private static Action<bool>? initAction;

    private BaseUserManager? userManager;
    private UserInfo? _userInfo;

    static UserComponent()
    {
        // the callbacks of a world that is gone must not hear a later run's result
        Kestrel.Engine.World.Created += static _ => initAction = null;
    }

    /// <summary>Starts the account manager; <paramref name="result"/> hears whether its initialisation succeeded.</summary>
    public void Init(Action<bool>? result = null)
    {
        if (result is not null)
        {
            initAction += result;
        }

        LoadUserInfo();
        userManager = new EditorUserManager();
        userManager.setInitListener(new InitListener());
        userManager.Init();
    }

    public UserInfo GetUserInfo() => _userInfo ?? LoadUserInfo();

    public void UpdateUserInfo(UserInfo userInfo)
    {
        _userInfo = userInfo ?? throw new ArgumentNullException(nameof(userInfo));
        SaveUserInfo();
    }

    public void SaveUserInfo() => GameEntry.Setting.SetObject(UserInfoKey, _userInfo);

    public long GetUserFirstPlayDate() => GetUserInfo().FirstPlayDate;

    /// <summary>Whole days since the first play, rounded toward zero.</summary>
    public long GetUserPlayDays() => (DateUtil.GetTimeStamp(true) - GetUserFirstPlayDate()) / SecondsPerDay;

    public void Logout() => userManager?.Logout();

    public void Jump() => userManager?.Jump();

    public void Exit(Action OnExit) => userManager?.Exit(OnExit);

    public void Verify(Action<string> OnVerifiedSuccess, Action<string, int> OnVerifiedFailed)
        => userManager?.Verify(OnVerifiedSuccess, OnVerifiedFailed);

    public void JumpToPrivacyPolicy() => userManager?.JumpToPrivacyPolicy();

    public void JumpToUserAgreement() => userManager?.JumpToUserAgreement();

    public T? GetUserManager<T>()
        where T : BaseUserManager
        => userManager as T;

    private UserInfo LoadUserInfo()
    {
        var stored = GameEntry.Setting.GetObject<UserInfo>(UserInfoKey);
        if (stored is not null)
        {
            _userInfo = stored;
            return stored;
        }

        _userInfo = new UserInfo { FirstPlayDate = DateUtil.GetTimeStamp(true) };
        SaveUserInfo();
        return _userInfo;
    }

    /// <summary>Tells the collected init callbacks how the manager's initialisation ended.</summary>
    public sealed class InitListener : BaseUserManager.InitListener
    {
        public void OnSuccess() => initAction?.Invoke(true);

        public void OnFailure() => initAction?.Invoke(false);
    }
}
