using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using Kestrel.Engine;
using Kestrel.Engine.UI;
using Kestrel.Engine.UI.Testing;
using Kestrel.Framework.Procedure;
using Kestrel.GamePlay;
using Kestrel.UI;
using Kestrel.Hosting;

namespace Kestrel.Desktop.Hosting;

/// <summary>
/// Plays a script against the running game, one step a line ("#" starts a comment):
/// <c>wait-procedure NAME</c>, <c>wait-form ASSET</c>, <c>wait-object PATH</c>, <c>wait-text TEXT</c>, <c>wait-file PATH</c>, <c>tap PATH</c>,
/// <c>tap-text TEXT</c>, <c>type TEXT</c>,
/// <c>key NAME</c>, <c>call PROCEDURE.METHOD ARGS...</c>, <c>wait SECONDS</c>, <c>wait-real SECONDS</c>,
/// <c>wait-chat</c>, <c>print-settings</c>, <c>print-chat CASE ROLE</c>, <c>scroll PATH DY</c>, <c>print-labels</c>,
/// <c>tap-key KEY</c>, <c>wait-key KEY</c>, <c>show NAME</c>, <c>window W H</c>, <c>fullscreen</c>, <c>click PATH</c>,
/// <c>screenshot NAME</c>, <c>measure NAME SECONDS</c>, <c>print-first-frame</c>, <c>store-messages CASE ROLE PAIRS</c>, <c>print-memory LABEL</c>,
/// <c>quit</c>.
/// Paths are object names from the form root down, joined by "/". A wait gives up after its time-out
/// (<c>timeout SECONDS</c> sets it for the steps after it; 15 s to begin with). A failing step ends the run with
/// exit code 1 and a line naming the step.
/// </summary>
public sealed class ScriptRunner : Behaviour
{
    private readonly List<(int Line, string Text)> _steps = new();
    private TextWriter _out = Console.Out;
    private TextWriter _err = Console.Error;
    private KestrelScene? _scene;
    private ManualInputDriver? _input;
    private float _timeout = 15f;
    private MessageInfo? _lastQuestion;

    /// <summary>Set once the script has ended: 0 when every step passed, 1 when one failed.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Saves a picture of the window; null without a window (the step then only says so).</summary>
    public Func<string, string?>? Screenshot { get; set; }

    /// <summary>The window the steps <c>window</c>, <c>fullscreen</c> and <c>click</c> act on; null headless.</summary>
    public IScriptWindow? Window { get; set; }

    public static IReadOnlyList<(int Line, string Text)> Parse(string script)
    {
        var steps = new List<(int, string)>();
        var lines = script.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i].Trim();
            if (line.Length > 0 && !line.StartsWith('#'))
            {
                steps.Add((i + 1, line));
            }
        }

        return steps;
    }

    public void Run(KestrelScene scene, string script, TextWriter? output = null, TextWriter? error = null)
    {
        _scene = scene;
        _out = output ?? Console.Out;
        _err = error ?? Console.Error;
        _input = new ManualInputDriver(scene.EventSystem);
        _steps.Clear();
        _steps.AddRange(Parse(script));
        StartCoroutine(Play());
    }

    private IEnumerator Play()
    {
        yield return null; // the first frame fills the game's entry before any step looks at it
        foreach (var (line, text) in _steps)
        {
            string? failure = null;
            var step = Step(text, f => failure = f);
            while (true)
            {
                bool more;
                try
                {
                    more = step.MoveNext();
                }
                catch (Exception e)
                {
                    failure = e.Message;
                    more = false;
                }

                if (!more || failure is not null)
                {
                    break;
                }

                yield return step.Current;
            }

            if (failure is not null)
            {
                _err.WriteLine($"script failed at line {line}: {text}: {failure}");
                ExitCode = 1;
                yield break;
            }
        }

        ExitCode ??= 0;
    }

    private GameObject? _shown;

    private IEnumerator Step(string text, Action<string> fail)
    {
        string verb = text.Split(' ', 2)[0];
        string rest = text.Length > verb.Length ? text[(verb.Length + 1)..].Trim() : string.Empty;
        if (verb is "tap-key" or "wait-key")
        {
            // the same steps by translation key, so one script plays in every language
            verb = verb == "tap-key" ? "tap-text" : "wait-text";
            rest = Localization.LocalizationService.GetTranslation(rest);
        }

        switch (verb)
        {
            case "show":
                _shown = ScreenTour.Show(rest, _shown);
                yield return null;
                break;
            case "timeout":
                _timeout = float.Parse(rest, CultureInfo.InvariantCulture);
                break;
            case "wait-procedure":
                yield return WaitFor(() => GameEntry.Procedure?.CurrentProcedure?.GetType().Name == rest, $"the procedure {rest}", fail);
                break;
            case "wait-form":
                yield return WaitFor(() => GameEntry.UI is not null && GameEntry.UI.HasUIForm(rest), $"the form {rest}", fail);
                break;
            case "wait-object":
                yield return WaitFor(() => FindActive(rest) is not null, $"the object {rest}", fail);
                break;
            case "tap":
                var target = FindActive(rest);
                if (target?.RectTransform is null)
                {
                    fail($"no active object at {rest}");
                    yield break;
                }

                _input!.MoveTo(target.RectTransform);
                _input.Click();
                yield return null;
                yield return null;
                break;
            case "tap-text":
                // a screen may still be opening: wait until the label shows, fully faded in and no longer moving,
                // as a player would before tapping it
                yield return WaitFor(() => Settled(FindText(rest)), $"the text \"{rest}\" to tap", fail);
                var label = FindText(rest);
                if (label is null)
                {
                    yield break;
                }

                _input!.MoveTo(label.RectTransform);
                _input.Click();
                yield return null;
                yield return null;
                break;
            case "wait-text":
                yield return WaitFor(() => FindText(rest) is not null, $"the text \"{rest}\"", fail);
                break;
            case "wait-file":
                // a hand-shake with whoever runs the script (a test stopping a server, say)
                yield return WaitFor(() => File.Exists(rest), $"the file {rest}", fail);
                break;
            case "type":
                _input!.Type(rest);
                yield return null;
                break;
            case "key":
                _input!.KeyPress(Enum.Parse<Key>(rest, true));
                yield return null;
                break;
            case "call":
                Call(rest);
                yield return null;
                break;
            case "wait":
                yield return new WaitForSeconds(float.Parse(rest, CultureInfo.InvariantCulture));
                break;
            case "wait-real":
                yield return new WaitForSecondsRealtime(float.Parse(rest, CultureInfo.InvariantCulture));
                break;
            case "ask":
                _lastQuestion = Ask(rest);
                yield return null;
                break;
            case "wait-chat":
                var question = _lastQuestion;
                if (question is null)
                {
                    fail("no question was asked");
                    yield break;
                }

                yield return WaitFor(() => question.MessageState is MessageState.Received or MessageState.Failed, "the reply", fail);
                if (question.MessageState == MessageState.Failed)
                {
                    fail("the question failed");
                }

                break;
            case "print-settings":
                SettingsPrinter.Print(_out);
                break;
            case "print-chat":
                var ids = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                foreach (var m in GameEntry.Chat.GetMessageList(int.Parse(ids[0], CultureInfo.InvariantCulture), int.Parse(ids[1], CultureInfo.InvariantCulture)))
                {
                    _out.WriteLine($"{(m.IsSent ? "Q" : "A")} [{m.MessageState}] {m.Content}");
                }

                break;
            case "scroll":
                // "scroll PATH DY": the wheel over the object; a positive DY reads further down
                int cut = rest.LastIndexOf(' ');
                string scrollPath = cut > 0 ? rest[..cut].Trim() : rest;
                if (cut <= 0 || !float.TryParse(rest[(cut + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out float dy))
                {
                    fail("give the object's path and a distance, e.g. scroll Paper/Viewport 400");
                    yield break;
                }

                var scrolled = FindActive(scrollPath);
                if (scrolled?.RectTransform is null)
                {
                    fail($"no active object at {scrollPath}");
                    yield break;
                }

                _input!.MoveTo(scrolled.RectTransform);
                yield return null;
                _input.Scroll(new Vector2(0, -dy));
                yield return null;
                yield return null;
                break;
            case "print-labels":
                foreach (string row in LabelReport.Rows(_scene!.UIRoot))
                {
                    _out.WriteLine(row);
                }

                // and what is built on a canvas of its own outside the forms (the launch's prompts and pages)
                foreach (var other in _scene.World.Roots)
                {
                    if (other != _scene.Root && other.ActiveInHierarchy && other.GetComponent<Canvas>() is not null && !IsAncestor(other, _scene.UIRoot))
                    {
                        foreach (string row in LabelReport.Rows(other))
                        {
                            _out.WriteLine(other.Name + "/" + row);
                        }
                    }
                }

                break;
            case "screenshot":
                string? saved = Screenshot?.Invoke(rest);
                _out.WriteLine(saved is null ? $"screenshot {rest}: no window" : $"screenshot {rest}: {saved}");
                yield return null;
                break;
            case "click":
                // a real click where the object is drawn, through the window's own events (not the test driver)
                var clicked = FindActive(rest);
                if (Window is null || clicked?.RectTransform is null)
                {
                    fail(Window is null ? "click needs the window" : $"no active object at {rest}");
                    yield break;
                }

                var (ww, wh) = Window.Size;
                var pixel = ScreenCoordinates.ToWindowPixels(ScreenCoordinates.CenterOf(clicked.RectTransform), new Vector2(ww, wh));
                int px = (int)MathF.Round(pixel.X), py = (int)MathF.Round(pixel.Y);
                _out.WriteLine($"click {rest} at {px},{py}");
                Window.Click(px, py);
                yield return null;
                yield return null;
                break;
            case "window":
            case "fullscreen":
                if (Window is null)
                {
                    fail($"{verb} needs the window");
                    yield break;
                }

                var numbers = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                int expected = verb == "window" ? 2 : 0;
                if (numbers.Length != expected || !numbers.All(n => int.TryParse(n, NumberStyles.Integer, CultureInfo.InvariantCulture, out _)))
                {
                    fail(verb == "fullscreen" ? "fullscreen takes no arguments" : "give the width and height in pixels, e.g. window 1280 720");
                    yield break;
                }

                int a = expected > 0 ? int.Parse(numbers[0], CultureInfo.InvariantCulture) : 0;
                int b = expected > 0 ? int.Parse(numbers[1], CultureInfo.InvariantCulture) : 0;
                if (verb == "window")
                {
                    Window.Resize(a, b);
                }
                else
                {
                    Window.ToggleFullScreen();
                }

                // the new size takes effect over the next frames
                for (int f = 0; f < 4; f++)
                {
                    yield return null;
                }

                var (nw, nh) = Window.Size;
                _out.WriteLine($"window {nw}x{nh}");
                break;
            case "measure":
                // "measure NAME SECONDS": what the frames of that stretch of real time cost (see FrameProbe)
                var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (parts.Length != 2 || !float.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out float seconds))
                {
                    fail("give a name and the seconds, e.g. measure idle 3");
                    yield break;
                }

                var start = FrameProbe.Shared.Begin();
                yield return new WaitForSecondsRealtime(seconds);
                _out.WriteLine(FrameProbe.Shared.End(start).Format(parts[0]));
                break;
            case "print-first-frame":
                _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"first-frame unix_ms={FrameProbe.Shared.FirstFrameUnixMs} since_start_ms={FrameProbe.Shared.FirstFrameSinceStartMs:0} content_unix_ms={FrameProbe.Shared.FirstContentUnixMs}"));
                break;
            case "store-messages":
                // "store-messages CASE ROLE PAIRS": that many questions and answers stored for the suspect, as if asked
                var who = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray();
                StoreMessages(who[0], who[1], who[2]);
                break;
            case "print-brain":
                // what the embedded brain has loaded: the Chinese dictionary waits for a Chinese game or question
                _out.WriteLine("brain chinese-dictionary=" + (ChatServer.Brains.ChineseSegmenter.IsLoaded ? "loaded"
                    : ChatServer.Brains.ChineseSegmenter.IsDeferred ? "waiting" : "none"));
                break;
            case "print-memory":
                _out.WriteLine(MemoryReport.Take(rest));
                break;
            case "print-textures":
                // the window's picture textures, one a line: "texture NAME WxH"
                foreach (var (name, width, height) in MemoryReport.Backend?.HeldTextures ?? [])
                {
                    _out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"texture {name} {width}x{height}"));
                }

                break;
            case "quit":
                ExitCode = 0;
                break;
            default:
                fail($"unknown step '{verb}'");
                break;
        }
    }

    private static bool IsAncestor(GameObject candidate, GameObject of)
    {
        for (var t = of.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject == candidate)
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator WaitFor(Func<bool> condition, string what, Action<string> fail)
    {
        double deadline = Engine.Time.UnscaledTime + _timeout;
        while (true)
        {
            bool done;
            try
            {
                done = condition();
            }
            catch (Exception e)
            {
                fail(e.Message);
                yield break;
            }

            if (done)
            {
                yield break;
            }

            if (Engine.Time.UnscaledTime > deadline)
            {
                fail($"timed out after {_timeout.ToString(CultureInfo.InvariantCulture)} s waiting for {what}");
                yield break;
            }

            yield return null;
        }
    }

    private readonly List<Text> _texts = new();
    private Text? _settling;
    private Vector2 _settlingAt;
    private int _settledFrames;

    private bool Settled(Text? label)
    {
        if (label is null || CanvasGroup.EffectiveAlpha(label.Transform) < 0.99f)
        {
            _settling = null;
            return false;
        }

        var at = label.RectTransform.WorldRect.Center;
        if (label != _settling || at != _settlingAt)
        {
            _settling = label;
            _settlingAt = at;
            _settledFrames = 0;
            return false;
        }

        if (++_settledFrames < 5)
        {
            return false;
        }

        // and nothing lies over it (a popup still closing, a dimmed backdrop): the tap would land on that instead
        var hit = _scene!.EventSystem.RaycastFirst(at);
        return hit is null || hit.GetComponentInParent<Framework.UI.UIForm>() == label.GameObject.GetComponentInParent<Framework.UI.UIForm>();
    }

    /// <summary>
    /// The topmost active label showing exactly this text (or starting with it) on the forms; failing that, on a
    /// prompt of the launch, which is drawn on a canvas of its own at the top of the world before any form exists.
    /// </summary>
    private Text? FindText(string content)
    {
        var found = FindTextUnder(_scene!.UIRoot, content);
        if (found is not null || World.Current is not { } world)
        {
            return found;
        }

        var roots = world.Roots;
        for (int i = roots.Count - 1; i >= 0 && found is null; i--)
        {
            if (roots[i] != _scene.UIRoot && roots[i].IsAlive && roots[i].GetComponent<Canvas>() is not null)
            {
                found = FindTextUnder(roots[i], content);
            }
        }

        return found;
    }

    private Text? FindTextUnder(GameObject root, string content)
    {
        _texts.Clear();
        root.GetComponentsInChildren(false, _texts);
        Text? best = null;
        for (int i = 0; i < _texts.Count; i++)
        {
            var t = _texts[i];
            if (t.IsActiveAndEnabled && (t.Content == content || (best is null && t.Content.StartsWith(content, StringComparison.Ordinal))))
            {
                best = t;
            }
        }

        _texts.Clear();
        return best;
    }

    private GameObject? FindActive(string path)
    {
        var root = _scene!.UIRoot.Transform;
        // forms sit under their group roots; look in every group
        for (int i = 0; i < root.ChildCount; i++)
        {
            var found = root.GetChild(i).Find(path);
            if (found is not null && found.GameObject.ActiveInHierarchy)
            {
                return found.GameObject;
            }
        }

        var direct = root.Find(path);
        return direct is not null && direct.GameObject.ActiveInHierarchy ? direct.GameObject : null;
    }

    /// <summary>Asks the suspect of the open chat a question, as the chat screen's send button does.</summary>
    private static MessageInfo Ask(string text)
    {
        if (GameEntry.Procedure.CurrentProcedure is not Procedure.ProcedureChat)
        {
            throw new InvalidOperationException("questions are asked in the chat (ProcedureChat)");
        }

        var data = GameEntry.Procedure.ProcedureFsm!;
        int dramaId = data.GetData<Framework.VarInt32>(Definition.Constant.ProcedureData.DramaId)!.Value;
        int roleId = data.GetData<Framework.VarInt32>(Definition.Constant.ProcedureData.RoleId)!.Value;
        string roleName = data.GetData<Framework.VarString>(Definition.Constant.ProcedureData.RoleName)?.Value ?? string.Empty;
        var question = new MessageInfo
        {
            SenderId = dramaId,
            Sender = "Detective",
            ReceiverId = roleId,
            Receiver = Localization.LocalizationService.GetTranslation(roleName),
            Content = text,
            IsSent = true,
        };
        GameEntry.Chat.StartSession();
        GameEntry.Chat.Chat(question);
        return question;
    }

    /// <summary>Stores PAIRS questions and answers for a suspect, the way finished ones are stored.</summary>
    private static void StoreMessages(int dramaId, int roleId, int pairs)
    {
        for (int i = 0; i < pairs; i++)
        {
            GameEntry.Chat.SaveMessageData(new MessageInfo
            {
                MsgId = ConversationStore.NewMsgId(), SenderId = dramaId, Sender = "Detective", ReceiverId = roleId, Receiver = string.Empty,
                Content = $"Question {i}: where were you at ten that night?", IsSent = true, MessageState = MessageState.Received,
            });
            GameEntry.Chat.SaveMessageData(new MessageInfo
            {
                MsgId = ConversationStore.NewMsgId(), SenderId = roleId, Sender = string.Empty, ReceiverId = dramaId, Receiver = "Detective",
                Content = $"Answer {i}: in the cottage, with the radio on, and I never left it until the morning came.", IsSent = false,
                MessageState = MessageState.Received,
            });
        }
    }

    private static void Call(string rest)
    {
        var parts = rest.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var name = parts[0].Split('.', 2);
        if (name.Length != 2)
        {
            throw new FormatException("write the call as PROCEDURE.METHOD ARGS...");
        }

        var procedure = GameEntry.Procedure.CurrentProcedure;
        if (procedure is null || procedure.GetType().Name != name[0])
        {
            throw new InvalidOperationException($"the current procedure is {procedure?.GetType().Name ?? "none"}, not {name[0]}");
        }

        var method = procedure.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == name[1] && m.GetParameters().Length == parts.Length - 1)
            ?? throw new MissingMethodException($"{name[0]} has no operation {name[1]} taking {parts.Length - 1} arguments");
        var args = method.GetParameters().Select((p, i) => Convert.ChangeType(parts[i + 1], p.ParameterType, CultureInfo.InvariantCulture)).ToArray();
        method.Invoke(procedure, args);
    }
}
