using Kestrel.Engine;

namespace Kestrel.Framework.UI;

/// <summary>Sits on a form group's root object and turns the group's depth into drawing order.</summary>
public abstract class UIGroupHelperBase : Behaviour
{
    /// <summary>Called when the group is created and whenever its depth changes.</summary>
    public virtual void SetDepth(int depth)
    {
    }
}
