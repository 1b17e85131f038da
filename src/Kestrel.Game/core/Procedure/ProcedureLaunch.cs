/*
 * Prepares process-wide state when the launch begins, then waits for the application component.
 * OnEnter sets the culture first, so what follows formats in it, and starts App and the build
 * information before it applies the stored quality and sound settings. OnUpdate polls
 * App.IsInitialized and moves on to ProcedureSDK once it is true.
 */
using System.Globalization;
using Kestrel.Audio;
using Kestrel.Definition;
using Kestrel.Engine;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Procedure;

/// <summary>The first step of the launch: culture, logging switch, dependency check, build information, quality and sound.</summary>
public sealed class ProcedureLaunch : Kestrel.Framework.Procedure.ProcedureBase
{
    private static readonly string[] SoundGroups = { "Music", "Sound", "UISound" };

    protected override void OnEnter(ProcedureOwner procedureOwner)
    {
        base.OnEnter(procedureOwner);
        // Formatting and parsing turn invariant for this thread and for threads that take the
        // default, while the UI culture keeps the value read here.
        var uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = uiCulture;

        bool developer = GameEntry.GM.IsOpenGM;
        Debug.Enabled = developer;
        GameEntry.App.Init();
        GameEntry.BuiltinData.InitBuildInfo();

        var setting = GameEntry.Setting;
        QualitySettings.SetQualityLevel(setting.GetInt(Constant.Setting.QualityLevel, (int)QualityLevelType.Fantastic), true);

        var sound = GameEntry.Sound;
        var music = sound.GetSoundGroup("Music");
        if (music is not null)
        {
            music.Mute = setting.GetBool(Constant.Setting.MusicMuted, false);
        }

        foreach (var group in SoundGroups)
        {
            sound.Mute(group, setting.GetBool(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, group), false));
            // Used only when no volume is stored: Music then starts at 0.3 and the other groups at
            // 1.
            float defaultVolume = group == "Music" ? 0.3f : 1f;
            sound.SetVolume(group, setting.GetFloat(string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, group), defaultVolume));
        }

        // Analytics events are off in a developer session, the same switch that turns debug
        // logging on.
        GameEntry.Analysis.EventEnabled = !developer;
    }

    protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(procedureOwner, elapseSeconds, realElapseSeconds);
        if (GameEntry.App.IsInitialized)
        {
            ChangeState<ProcedureSDK>(procedureOwner);
        }
    }
}
