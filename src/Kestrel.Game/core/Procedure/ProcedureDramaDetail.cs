/*
 * Shows one case's story through ScreenProcedure and leads on to the interrogation or back to
 * ProcedureMain. It only reads the case id from the procedure data, so an earlier step must have
 * stored it.
 */
using Kestrel.Definition;
using Kestrel.UI;
using Kestrel.UI.Screens;
using Kestrel.UI.Vo;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>The case's story, with the way into the interrogation.</summary>
public sealed class ProcedureDramaDetail : ScreenProcedure
{
    public const string DetailViewAsset = "Main/DramaDetailView";

    private DramaDetailView? _detailView;

    protected override string ScreenAsset => DetailViewAsset;

    protected override BaseView? Screen
    {
        get => _detailView;
        // A view of another type is stored as null rather than throwing.
        set => _detailView = value as DramaDetailView;
    }

    protected override object CreateViewRecord(ProcedureOwner procedureOwner)
        => new DramaDetailViewVo { DramaId = GetInt(Constant.ProcedureData.DramaId), ProcedureDramaDetail = this };

    /// <summary>
    /// Exact type match, so another screen's record or null is not taken for this one's.
    /// </summary>
    protected override bool IsOwnRecord(object? userData) => userData?.GetType() == typeof(DramaDetailViewVo);

    public void StartInterrogating() => ChangeTo<ProcedureInterrogate>();

    public void Back() => ChangeTo<ProcedureMain>();
}
