using Kestrel.Definition;
using Kestrel.UI;
using Kestrel.UI.Screens;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>The case list. The screen is given this procedure itself.</summary>
public sealed class ProcedureMain : ScreenProcedure
{
    public const string MainViewAsset = "Main/MainView";

    private MainView? _mainView;

    protected override string ScreenAsset => MainViewAsset;

    protected override BaseView? Screen
    {
        get => _mainView;
        set => _mainView = value as MainView;
    }

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // a store that was set aside or cannot be written is said on the case list, once
        StorageNotice.ShowIfDue();
    }

    protected override object CreateViewRecord(ProcedureOwner procedureOwner) => this;

    protected override bool IsOwnRecord(object? userData) => ReferenceEquals(userData, this);

    /// <summary>A case was picked on the list.</summary>
    public void SelectDrama(int id)
    {
        StartCase(id);
    }
}
