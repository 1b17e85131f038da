using System.Globalization;
using Kestrel.Definition;
using Kestrel.GamePlay;
using Kestrel.GamePlay.Drama;

namespace Kestrel.Desktop.Hosting;

/// <summary>
/// Prints the settings store decrypted, for debugging. The encrypted store keeps names only as keyed hashes, so
/// it cannot list them: this walks every key the game itself writes (its catalogue, filled in with the cases and
/// conversations it knows) and prints the ones present.
/// </summary>
public static class SettingsPrinter
{
    public static void Print(TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var setting = GameEntry.Setting;
        foreach (var key in KnownKeys())
        {
            if (setting.HasSetting(key))
            {
                // read as text, a number (or a flag, stored as 0 or 1) was blank: print each value as its own type
                object? value = setting.SettingHelper is Kestrel.Base.EncryptedPrefsSettingHelper ? Kestrel.Engine.EncryptedPrefs.Store.GetValue(key) : setting.GetString(key);
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} = {1}", key, value));
            }
        }
    }

    private static IEnumerable<string> KnownKeys()
    {
        yield return GameComponent.UUIDKey;
        yield return GameComponent.UserPlayCountKey;
        yield return GameComponent.UserInstalledTimeKey;
        yield return GameComponent.GameStartFlagKey;
        yield return Constant.Setting.QualityLevel;
        yield return Constant.Setting.Vibrate;
        yield return "GMUser";
        yield return "user_info";
        foreach (var group in new[] { "Music", "Sound", "UISound" })
        {
            yield return string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupMuted, group);
            yield return string.Format(CultureInfo.InvariantCulture, Constant.Setting.SoundGroupVolume, group);
        }

        var drama = GameEntry.Drama;
        if (drama is null || !drama.Initialized)
        {
            yield break;
        }

        foreach (var d in drama.GetAllDramas())
        {
            yield return F(DramaComponent.DramaStateKey, d.Id);
            yield return F(DramaComponent.DramaStartFlagKey, d.Id);
            yield return F(DramaComponent.DramaStartCountKey, d.Id);
            foreach (var r in d.RoleList)
            {
                yield return F(DramaComponent.DramaRoleChatCountKey, d.Id, r.RoleId);
                string conversation = ConversationStore.ConversationKey(d.Id, r.RoleId);
                yield return F(ChatComponent.ChatMsgListKey, conversation);
                foreach (var m in GameEntry.Chat.GetMessageList(d.Id, r.RoleId))
                {
                    yield return F(ChatComponent.ChatMsgKey, m.MsgId);
                }

                yield return F("chat_draft_{0}_{1}", d.Id, r.RoleId);
            }
        }
    }

    private static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}
