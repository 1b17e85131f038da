namespace Kestrel.Engine.UI;

/// <summary>Marks a component as a receiver of UI events.</summary>
public interface IEventSystemHandler
{
}
