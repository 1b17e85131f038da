namespace Kestrel.User;

/// <summary>
/// The account services of a publishing SDK. Only <see cref="Init"/> and <see cref="setInitListener"/> must be
/// supplied; every other service does nothing unless a manager backs it.
/// </summary>
public abstract class BaseUserManager
{
    private static BuildConfig? s_BuildConfig;

    protected BaseUserManager()
    {
        s_BuildConfig ??= BuildConfig.Load();
    }

    /// <summary>The build configuration, loaded when the first manager is created.</summary>
    public static BuildConfig? buildConfig => s_BuildConfig;

    /// <summary>The SDK's callback codes.</summary>
    public enum CallbackCode
    {
        CALLBACK_CODE_ENTER_SUCCESS = 10001,
        CALLBACK_CODE_SWITCH_ACCOUNT = 10002,
        CALLBACK_CODE_REAL_NAME_SUCCESS = 10003,
        CALLBACK_CODE_REAL_NAME_FAIL = 10004,
        CALLBACK_CODE_PAY_NO_LIMIT = 10005,
        CALLBACK_CODE_PAY_LIMIT = 10006,
        CALLBACK_CODE_TIME_LIMIT = 10007,
        CALLBACK_CODE_OPEN_REAL_NAME = 10008,
        CALLBACK_CODE_CHAT_NO_LIMIT = 10009,
        CALLBACK_CODE_CHAT_LIMIT = 10010,
        CALLBACK_CODE_USER_TYPE_CHANGED = 10011,
        CALLBACK_CODE_AAT_WINDOW_SHOWN = 10012,
        CALLBACK_CODE_AAK_WINDOW_DISMISS = 10013,
    }

    /// <summary>What the manager tells when its initialisation ends.</summary>
    public interface InitListener
    {
        void OnSuccess();

        void OnFailure();
    }

    public abstract void Init();

    public virtual void onStop()
    {
    }

    public virtual void onResume()
    {
    }

    public virtual void Login()
    {
    }

    public virtual void Logout()
    {
    }

    public virtual void JumpToUserAgreement()
    {
    }

    public virtual void JumpToPrivacyPolicy()
    {
    }

    public virtual void OpenRealName()
    {
    }

    public virtual void Jump()
    {
    }

    public virtual void Exit(Action OnExit)
    {
    }

    public virtual void Verify(Action<string> OnVerifiedSuccess, Action<string, int> OnVerifiedFailed)
    {
    }

    public abstract void setInitListener(InitListener initListener);

    public virtual void setAntiAddiction(Action<int, string> onAntiAddictionResult)
    {
    }

    public virtual void UseCustomInstallEvent()
    {
    }
}
