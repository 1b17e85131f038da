namespace Kestrel.UI.Vo;

/// <summary>What a case screen is given: the case id (and, in the subclasses, the procedure to call back).</summary>
public class DramaViewVo
{
    public int DramaId;
}
