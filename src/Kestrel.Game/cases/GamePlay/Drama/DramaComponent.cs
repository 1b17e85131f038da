/*
 * Holds the state of each case in memory and mirrors it in the settings store. Init joins the case
 * table with the stored values into DramaInfo objects, which _dramaDict finds by id and
 * _sortDramaList keeps in playing order; both share the same objects. StartDrama and EndDrama
 * bracket a play-through, CheckResult records the accusation and opens the next case, and the chat
 * count methods change a suspect's remaining questions. Init has to run first, and it also
 * subscribes the handlers that show and hide the story picture.
 */
using System.Globalization;
using Kestrel.Analysis;
using Kestrel.Collections;
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Engine.Tweening;
using Kestrel.Engine.UI;
using Kestrel.Framework;
using Kestrel.Framework.DataTable;
using Kestrel.UI;
using Kestrel.Utils;
using KS;

namespace Kestrel.GamePlay.Drama;

/// <summary>
/// The player's progress through the cases: which are open, solved or failed, the questions each suspect still
/// answers, and the bookkeeping of a play-through. Every change is written to the settings store at once.
/// </summary>
public sealed class DramaComponent : FrameworkComponent
{
    /// <summary>
    /// Holds the PassState as a number, but its mere presence also marks the case as open, so
    /// removing it can lock the case again at the next start-up.
    /// </summary>
    public const string DramaStateKey = "drama_state_{0}";
    public const string DramaRoleChatCountKey = "drama_role_chat_count_{0}_{1}";
    /// <summary>
    /// Present from StartDrama until EndDrama, also across restarts, so that resuming does not
    /// count as a new start.
    /// </summary>
    public const string DramaStartFlagKey = "drama_start_flag_{0}";
    public const string DramaStartCountKey = "drama_start_count_{0}";
    public const string StoryPictureName = "Story/story{0}";
    public const string RatePopupName = "RatePopup";

    private readonly Dictionary<int, DramaInfo> _dramaDict = new();
    private Image? _pic;
    private List<DramaInfo>? _sortDramaList;
    private IDataTable<DRDramaConfig>? _dtDrama;

    /// <summary>The picture element behind the screens that shows the open case's story picture; set by the scene.</summary>
    public Image? StoryPicture
    {
        get => _pic;
        set => _pic = value;
    }

    /// <summary>The case most recently started; 0 until then.</summary>
    public int CurrentDramaId { get; private set; }

    public bool Initialized { get; private set; }

    /// <summary>The order of the last open case in sequence (0 when none is open).</summary>
    public int MaxDramaId
    {
        get
        {
            if (_sortDramaList is null)
            {
                return 0;
            }

            // Scans from the end, so locked cases in between do not matter: with orders 1, 2, 3, 4
            // and only 1 and 3 open, the result is 3.
            for (int i = _sortDramaList.Count - 1; i >= 0; i--)
            {
                if (_sortDramaList[i].IsUnlocked)
                {
                    return _sortDramaList[i].Order;
                }
            }

            return 0;
        }
    }

    private static string Key(string format, int a) => string.Format(CultureInfo.InvariantCulture, format, a);

    private static string Key(string format, int a, int b) => string.Format(CultureInfo.InvariantCulture, format, a, b);

    protected override void Start()
    {
        // fill the parent's height, keeping the picture's proportions
        if (_pic is null)
        {
            return;
        }

        var rt = _pic.RectTransform;
        var parent = rt.Parent as RectTransform;
        float own = rt.Rect.Height;
        if (parent is not null && own > 0f && parent.Rect.Height > 0f)
        {
            // One factor for both axes: a picture 800 high in a parent 1600 high gets scale 2 in
            // width and height.
            float s = parent.Rect.Height / own;
            rt.LocalScale = new System.Numerics.Vector3(s, s, 1f);
        }
    }

    public void Init()
    {
        var events = GameEntry.Event;
        events.Subscribe(OpenDramaEventArgs.EventId, OnOpenDrama);
        events.Subscribe(CloseDramaEventArgs.EventId, OnCloseDrama);

        var setting = GameEntry.Setting;
        _dtDrama = GameEntry.DataTable.GetDataTable<DRDramaConfig>();
        if (_dtDrama is not null)
        {
            foreach (var row in _dtDrama.GetAllDataRows())
            {
                string stateKey = Key(DramaStateKey, row.Id);
                var info = new DramaInfo
                {
                    Id = row.Id,
                    Title = row.Title,
                    Desc = row.Desc,
                    Content = row.Content,
                    Order = row.Order,
                    Answer = row.Answer,
                    Reason = row.Reason,
                    IsUnlocked = row.IsUnlocked == 1 || setting.HasSetting(stateKey),
                    PassState = (PassState)setting.GetInt(stateKey, 0),
                };
                BuildRoleList(info, row);
                _dramaDict[row.Id] = info;
            }
        }

        // equal orders keep table order
        _sortDramaList ??= _dramaDict.Values.OrderBy(d => d.Order).ToList();
        RepairUnlocks();
        Initialized = true;
    }

    /// <summary>
    /// Role ids count from 1. The table's allowance is stored on the first run and the stored count
    /// wins from then on, so a changed table value reaches an existing player only through
    /// ResetDrama. A suspect without an allowance gets 0: three names with counts 5 and 4 give 5, 4
    /// and 0.
    /// </summary>
    private static void BuildRoleList(DramaInfo info, DRDramaConfig row)
    {
        var setting = GameEntry.Setting;
        for (int i = 0; i < row.RoleName.Count; i++)
        {
            int roleId = i + 1;
            string countKey = Key(DramaRoleChatCountKey, row.Id, roleId);
            int count;
            if (setting.HasSetting(countKey))
            {
                count = setting.GetInt(countKey);
            }
            else
            {
                count = i < row.RoleChatCount.Count ? row.RoleChatCount[i] : 0;
                setting.SetInt(countKey, count);
            }

            info.RoleList.Add(new DramaRoleInfo { RoleId = roleId, DramaId = row.Id, RoleName = row.RoleName[i], ChatCount = count });
        }
    }

    /// <summary>An answered case whose next case is still locked opens that case; at most one per start-up.</summary>
    private void RepairUnlocks()
    {
        var list = _sortDramaList!;
        // Stops one before the end, since each step looks at the following case. Failed counts as
        // answered too. A case added to the table behind an already answered last one is opened
        // here.
        for (int i = 0; i < list.Count - 1; i++)
        {
            var d = list[i];
            if (d.IsUnlocked && d.PassState != PassState.None && !list[i + 1].IsUnlocked)
            {
                Unlock(list[i + 1]);
                return;
            }
        }
    }

    /// <summary>
    /// Also resets the pass state, so callers must first check that the case is still locked; an
    /// open one would lose its result. Storing None creates the key that keeps the case open after
    /// a restart.
    /// </summary>
    private static void Unlock(DramaInfo d)
    {
        d.IsUnlocked = true;
        d.PassState = PassState.None;
        GameEntry.Setting.SetInt(Key(DramaStateKey, d.Id), (int)PassState.None);
    }

    public List<DramaInfo> GetAllDramas() => _sortDramaList ??= new List<DramaInfo>();

    public DramaInfo? Select(int id) => _dramaDict.GetValueOrDefault(id);

    public DramaRoleInfo? GetRole(int id, int roleId)
    {
        if (!_dramaDict.TryGetValue(id, out var d))
        {
            return null;
        }

        foreach (var r in d.RoleList)
        {
            if (r.RoleId == roleId)
            {
                return r;
            }
        }

        return null;
    }

    /// <summary>The suspects of every open, unsolved case, case by case in table order.</summary>
    public List<DramaRoleInfo> GetAvailableRoleList()
    {
        var result = new List<DramaRoleInfo>();
        foreach (var d in _dramaDict.Values)
        {
            // Failed cases count as unsolved and are included.
            if (d.IsUnlocked && d.PassState != PassState.Passed)
            {
                result.AddRange(d.RoleList);
            }
        }

        return result;
    }

    private int IndexInSequence(int id)
    {
        var list = GetAllDramas();
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>
    /// Follows the sequence, not the id: for ids 3, 1, 2 in playing order, the case after 1 is 2.
    /// The last case and an unknown id both give -1.
    /// </summary>
    public int GetNextDramaId(int currentDramaId)
    {
        int i = IndexInSequence(currentDramaId);
        var list = GetAllDramas();
        return i < 0 || i + 1 >= list.Count ? -1 : list[i + 1].Id;
    }

    public bool IsLastDrama(int id)
    {
        int i = IndexInSequence(id);
        return i >= 0 && i + 1 == GetAllDramas().Count;
    }

    /// <summary>
    /// Judges an accusation and stores the result over any earlier one. Right or wrong, the next
    /// case opens. False also comes back for an unknown or locked case, and then nothing is stored.
    /// </summary>
    public bool CheckResult(int id, int roleId)
    {
        if (!_dramaDict.TryGetValue(id, out var d) || !d.IsUnlocked)
        {
            return false;
        }

        bool result = roleId == d.Answer;
        d.PassState = result ? PassState.Passed : PassState.Failed;
        GameEntry.Setting.SetInt(Key(DramaStateKey, id), (int)d.PassState);

        int i = IndexInSequence(id);
        var list = GetAllDramas();
        if (i >= 0 && i + 1 < list.Count)
        {
            if (!list[i + 1].IsUnlocked)
            {
                Unlock(list[i + 1]);
            }
        }

        if (i >= 0 && i + 1 == list.Count)
        {
            // Only the last case in sequence leads here, with either result. The half second
            // ignores the time scale, so a scale of 0 does not hold it up.
            Tweens.DelayedCall(0.5f, () => GameEntry.UI.OpenPopup(RatePopupName, null), ignoreTimeScale: true);
        }

        return result;
    }

    public void ResetDrama(int id)
    {
        if (!_dramaDict.TryGetValue(id, out var d))
        {
            return;
        }

        var row = _dtDrama?.GetDataRow(id);
        if (row is not null)
        {
            // Reads the table again because ChatCount holds what is left, not the starting
            // allowance.
            for (int i = 0; i < row.RoleChatCount.Count && i < d.RoleList.Count; i++)
            {
                var role = d.RoleList[i];
                role.ChatCount = row.RoleChatCount[i];
                GameEntry.Setting.SetInt(Key(DramaRoleChatCountKey, id, role.RoleId), role.ChatCount);
            }
        }

        d.PassState = PassState.None;
        GameEntry.Setting.SetInt(Key(DramaStateKey, id), (int)PassState.None);
    }

    public void AddChatCount(int dramaId, int roleId) => ChangeChatCount(dramaId, roleId, +1);

    public void DecreaseChatCount(int dramaId, int roleId) => ChangeChatCount(dramaId, roleId, -1);

    private void ChangeChatCount(int dramaId, int roleId, int delta)
    {
        var role = GetRole(dramaId, roleId);
        if (role is null)
        {
            return;
        }

        // Stops at 0, so taking a question from a suspect with none left leaves 0. There is no
        // upper limit: adding can exceed the table's allowance.
        role.ChatCount = Math.Max(0, role.ChatCount + delta);
        GameEntry.Setting.SetInt(Key(DramaRoleChatCountKey, dramaId, roleId), role.ChatCount);
    }

    public void StartDrama(int dramaId)
    {
        // Set before the event is logged, because the common parameters read it as the current
        // case. It is also set when a started case is merely resumed.
        CurrentDramaId = dramaId;
        var setting = GameEntry.Setting;
        string flagKey = Key(DramaStartFlagKey, dramaId);
        if (setting.HasSetting(flagKey))
        {
            return;
        }

        string countKey = Key(DramaStartCountKey, dramaId);
        // A first start gives 0 + 1 = 1. EndDrama leaves this count in place, so it grows with
        // each new play-through.
        int count = setting.GetInt(countKey, 0) + 1;
        var analysis = GameEntry.Analysis;
        if (analysis is not null)
        {
            var param = ReferencableDictionary<string, string>.Acquire();
            param.Add(Constant.Analysis.EnterCount, count.ToString(CultureInfo.InvariantCulture));
            param.Add(Constant.Analysis.NetworkState, Application.InternetReachability != NetworkReachability.NotReachable ? "1" : "0");
            // OnCustomEvent adds the common parameters and releases the pooled map, so param must
            // not be used after this call.
            analysis.OnCustomEvent(Constant.Analysis.LevelStart, param);
        }

        setting.SetInt(countKey, count);
        GameEntry.Game.GameStart();
        setting.SetBool(flagKey, true);
    }

    /// <summary>
    /// Reports and closes a play-through. It does not store the result, which CheckResult does. The
    /// suspects' parameters are numbered from 1 and carry the questions left.
    /// </summary>
    public void EndDrama(DramaInfo dramaInfo, bool result, int option)
    {
        ArgumentNullException.ThrowIfNull(dramaInfo);
        var analysis = GameEntry.Analysis;
        if (analysis is not null)
        {
            var param = ReferencableDictionary<string, string>.Acquire();
            param.Add(Constant.Analysis.Answer, option.ToString(CultureInfo.InvariantCulture));
            param.Add(Constant.Analysis.Result, result ? "1" : "0");
            for (int i = 0; i < dramaInfo.RoleList.Count; i++)
            {
                param.Add(Key(Constant.Analysis.Suspects, i + 1), dramaInfo.RoleList[i].ChatCount.ToString(CultureInfo.InvariantCulture));
            }

            analysis.OnCustomEvent(Constant.Analysis.LevelEnd, param);
        }

        GameEntry.Game.GameEnd();
        // Without the flag the next StartDrama counts as a new play-through.
        GameEntry.Setting.RemoveSetting(Key(DramaStartFlagKey, dramaInfo.Id));
    }

    public void UnlockAllDramas()
    {
        foreach (var d in GetAllDramas())
        {
            if (!d.IsUnlocked)
            {
                Unlock(d);
            }
        }
    }

    private void OnOpenDrama(object? sender, GameEventArgs e)
    {
        var args = (OpenDramaEventArgs)e;
        // Held in a local so the callback writes to the element that was current when loading
        // began, even if StoryPicture changes meanwhile.
        var pic = _pic;
        if (pic is null)
        {
            return;
        }

        string path = AssetUtil.GetDynamicSpriteAsset(Key(StoryPictureName, args.DramaId), false);
        GameEntry.UI.LoadSprite(path, sprite =>
        {
            // The element may have been destroyed before the sprite arrives.
            if (!pic.IsAlive)
            {
                return;
            }

            pic.Sprite = sprite;
            pic.GameObject.SetActive(true);
        });
    }

    private void OnCloseDrama(object? sender, GameEventArgs e)
    {
        _pic?.GameObject.SetActive(false);
    }
}
