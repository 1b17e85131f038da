namespace Kestrel.Framework.UI;

/// <summary>
/// Keeps the group roots ordered by depth among their siblings, so that a deeper group is drawn later even
/// without canvases of its own.
/// </summary>
public class DefaultUIGroupHelper : UIGroupHelperBase
{
    public int Depth { get; private set; }

    public override void SetDepth(int depth)
    {
        Depth = depth;
        var parent = Transform.Parent;
        if (parent is null)
        {
            return;
        }

        // just after the last sibling group whose depth is not above ours
        int index = 0;
        int target = 0;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var child = parent.GetChild(i);
            if (child == Transform)
            {
                continue;
            }

            index++;
            if (child.GameObject.GetComponent<DefaultUIGroupHelper>() is { } other && other.Depth <= depth)
            {
                target = index;
            }
        }

        Transform.SetSiblingIndex(target);
    }
}
