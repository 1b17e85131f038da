namespace Kestrel.User;

/// <summary>No publishing SDK on this build: nothing starts and nothing reports.</summary>
public sealed class EditorUserManager : BaseUserManager
{
    public override void Init()
    {
    }

    public override void setInitListener(InitListener initListener)
    {
    }
}
