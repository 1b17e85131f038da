namespace Kestrel.Engine.UI;

/// <summary>A controller that places its children; a change inside a child rebuilds from the group.</summary>
public interface ILayoutGroup : ILayoutController
{
}
