using Kestrel.Localization;

namespace Kestrel.Definition;

/// <summary>Fixed names and numbers of the game.</summary>
public static partial class Constant
{
    public const string AndroidPlatformName = "android";
    public const string IOSPlatformName = "ios";

    /// <summary>Keys of the procedure data that carry a choice from one game-play step to the next.</summary>
    public static partial class ProcedureData
    {
        public const string DramaId = "DramaId";
        public const string RoleId = "RoleId";
        public const string RoleName = "RoleName";
        public const string ChosenRoleId = "ChosenRoleId";
    }

    /// <summary>Setting keys of the launch and the sound settings.</summary>
    public static class Setting
    {
        public const string QualityLevel = "Setting.QualityLevel";
        public const string SoundGroupMuted = "Setting.{0}Muted";
        public const string SoundGroupVolume = "Setting.{0}Volume";
        public const string MusicMuted = "Setting.MusicMuted";
        public const string MusicVolume = "Setting.MusicVolume";
        public const string SoundMuted = "Setting.SoundMuted";
        public const string SoundVolume = "Setting.SoundVolume";
        public const string UISoundMuted = "Setting.UISoundMuted";
        public const string UISoundVolume = "Setting.UISoundVolume";
        public const string Vibrate = "Setting.Vibrate";
    }

    /// <summary>Localization keys the screens translate at display time.</summary>
    public static class I18N
    {
        public const string UITextClose = "UI/TextClose";
        public const string VideoLoading = "UI/VideoLoading";
        public const string ChatTipsOne = "UI/Chat/ChatTips" + LocalizationService.PluralOne;
        public const string ChatTipsOther = "UI/Chat/ChatTips" + LocalizationService.PluralOther;
        public const string RoleChatCountOne = "UI/Role/ChatCount" + LocalizationService.PluralOne;
        public const string RoleChatCountOther = "UI/Role/ChatCount" + LocalizationService.PluralOther;
        public const string ResolvedChatTips = "UI/Chat/ResolvedChatTips";
        public const string ChatCountNoEnough = "UI/Chat/ChatCountNoEnough";
        public const string ChatCopied = "UI/Chat/Copied";
    }

    /// <summary>Load priority the game gives each kind of asset.</summary>
    public static class AssetPriority
    {
        public const int ConfigAsset = 100;
        public const int DataTableAsset = 100;
        public const int DictionaryAsset = 100;
        public const int FontAsset = 50;
        public const int UIFormAsset = 50;

        /// <summary>Suspects' faces: the initial shows until they come, so they never hold up a screen.</summary>
        public const int PortraitAsset = 10;
        public const int SoundAsset = 30;
        public const int UISoundAsset = 30;
        public const int MusicAsset = 20;
        public const int SceneAsset = 0;
    }
}
