/*
 * Checks ResourceComponent against real files in a temporary packaged folder: asset kinds, sharing
 * of pictures, failures, load order, templates and initialisation. Tests write files, call Load,
 * and step the world until the returned Outcome is filled in by a callback. File reads finish on
 * the thread pool, so those tests wait on a condition, while templates and initialisation, which
 * read no file, are checked after exactly one step. Setting the number of load agents to one makes
 * queueing visible.
 */
using System.Numerics;
using Kestrel.Engine;
using Kestrel.Framework.Resource;

namespace Kestrel.Framework.Tests.Resource;

public sealed class ResourceComponentTests : IDisposable
{
    private readonly PackagedFolder _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Filled in by whichever callback runs. Asset is set on success and Status on failure, and
    /// both stay null while the load is pending, which is what Done relies on.
    /// </summary>
    private sealed class Outcome
    {
        public object? Asset;
        public LoadResourceStatus? Status;
        public string Message = string.Empty;
        public object? UserData;
        public int Frame;
        public int ThreadId;

        public bool Done => Asset is not null || Status is not null;
    }

    /// <summary>
    /// Returns before the result is known; the two callbacks close over the outcome and complete it
    /// in a later frame. When a list is passed as order, success and failure both add the asset
    /// name, so the list shows the order of completion.
    /// </summary>
    private Outcome Load(string assetName, Type? type = null, int priority = 0, object? userData = null, List<string>? order = null)
    {
        var o = new Outcome();
        _f.Resource.LoadAsset(assetName, type, priority, new LoadAssetCallbacks(
            (name, asset, _, ud) =>
            {
                o.Asset = asset;
                o.UserData = ud;
                o.Frame = Time.FrameCount;
                o.ThreadId = Environment.CurrentManagedThreadId;
                order?.Add(name);
            },
            (name, status, message, ud) =>
            {
                o.Status = status;
                o.Message = message;
                o.UserData = ud;
                o.Frame = Time.FrameCount;
                order?.Add(name);
            }), userData);
        return o;
    }

    /// <summary>
    /// Columns are the asset name, the requested type and the expected type. A null request leaves
    /// the choice to the extension, and Icon.png appears twice because one file can be asked for as
    /// a texture or as a sprite.
    /// </summary>
    public static TheoryData<string, Type?, Type> Kinds => new()
    {
        { "Assets/Project/DataTables/DramaConfig.bytes", null, typeof(TextAsset) },
        { "Assets/Project/DataTables/GlobalConfig.txt", typeof(TextAsset), typeof(TextAsset) },
        { "Assets/Project/Config/BuildInfo.json", null, typeof(TextAsset) },
        { "Assets/Project/Sprites/Dynamic/Story/story1.jpg", null, typeof(Texture2D) },
        { "Assets/Project/Sprites/Dynamic/Icon.png", typeof(Texture2D), typeof(Texture2D) },
        { "Assets/Project/Sprites/Dynamic/Icon.png", typeof(Sprite), typeof(Sprite) },
        { "Assets/Project/Audio/Sounds/Click.wav", null, typeof(AudioClip) },
        { "Assets/Project/Audio/Music/Theme.mp3", typeof(AudioClip), typeof(AudioClip) },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_packaged_file_loads_as_the_kind_its_extension_names(string assetName, Type? requested, Type expected)
    {
        // The content has to suit the extension, since pictures are read for their size. A bare
        // header is enough for that.
        byte[] bytes = Path.GetExtension(assetName) switch
        {
            ".png" => TestFiles.PngHeader(4, 4),
            ".jpg" => TestFiles.JpegHeader(4, 4),
            ".wav" => TestFiles.Wav(0.1),
            ".mp3" => TestFiles.Mp3(),
            _ => "{\"x\":1}"u8.ToArray(),
        };
        _f.Write(assetName, bytes);

        var o = Load(assetName, requested);
        _f.StepUntil(() => o.Done);

        Assert.Null(o.Status);
        // The match is on the exact type, so a derived or related kind would fail.
        Assert.IsType(expected, o.Asset);
    }

    [Fact]
    public void Pictures_are_sized_from_their_headers_and_a_sprite_covers_the_whole_texture()
    {
        // The sides differ so that swapped width and height would show.
        _f.Write("Assets/Project/Sprites/a.png", TestFiles.PngHeader(37, 19));
        _f.Write("Assets/Project/Sprites/b.jpg", TestFiles.JpegHeader(321, 123));

        var png = Load("Assets/Project/Sprites/a.png");
        var jpg = Load("Assets/Project/Sprites/b.jpg");
        var sprite = Load("Assets/Project/Sprites/a.png", typeof(Sprite));
        _f.StepUntil(() => png.Done && jpg.Done && sprite.Done);

        var t = Assert.IsType<Texture2D>(png.Asset);
        Assert.Equal((37, 19), (t.Width, t.Height));
        // The texture keeps the file's bytes as they were, next to the size read from them.
        Assert.Equal(TestFiles.PngHeader(37, 19), t.Encoded);
        var j = Assert.IsType<Texture2D>(jpg.Asset);
        Assert.Equal((321, 123), (j.Width, j.Height));
        var s = Assert.IsType<Sprite>(sprite.Asset);
        Assert.Equal(new RectF(0, 0, 37, 19), s.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), s.Pivot);
        Assert.Equal(37, s.Texture.Width);
    }

    [Fact]
    public void A_picture_still_held_is_handed_out_again_and_a_changed_file_is_decoded_anew()
    {
        _f.Write("Assets/Project/Sprites/story.jpg", TestFiles.JpegHeader(1080, 608));
        var first = Load("Assets/Project/Sprites/story.jpg");
        // Asked for while the first load is still pending, so sharing has to work for overlapping
        // requests as well as for the finished texture that the third load finds.
        var asSprite = Load("Assets/Project/Sprites/story.jpg", typeof(Sprite));
        _f.StepUntil(() => first.Done && asSprite.Done);
        var again = Load("Assets/Project/Sprites/story.jpg", typeof(Sprite));
        _f.StepUntil(() => again.Done);

        // one texture for every screen showing it, each sprite its own
        var texture = Assert.IsType<Texture2D>(first.Asset);
        var s1 = Assert.IsType<Sprite>(asSprite.Asset);
        var s2 = Assert.IsType<Sprite>(again.Asset);
        Assert.Same(texture, s1.Texture);
        Assert.Same(texture, s2.Texture);
        Assert.NotSame(s1, s2);
        Assert.Equal(new RectF(0, 0, 1080, 608), s2.Rect);

        // the file replaced (a downloaded update): its new bytes, not the picture still held
        _f.Write("Assets/Project/Sprites/story.jpg", TestFiles.JpegHeader(540, 304));
        var changed = Load("Assets/Project/Sprites/story.jpg");
        _f.StepUntil(() => changed.Done);
        var fresh = Assert.IsType<Texture2D>(changed.Asset);
        // Same path, but the size went from 1080 by 608 to 540 by 304, so a lookup by path alone
        // would hand out the old picture.
        Assert.NotSame(texture, fresh);
        Assert.Equal((540, 304), (fresh.Width, fresh.Height));
        // Keeps the old texture reachable up to here, so the reload is tested while the earlier
        // picture is still held and not after it was collected.
        GC.KeepAlive(texture);
    }

    [Fact]
    public void The_result_arrives_on_the_main_thread_in_a_later_frame_with_the_user_data()
    {
        _f.Write("Assets/Project/DataTables/DramaConfig.bytes", [1, 2, 3]);
        _f.Step();
        int askedIn = Time.FrameCount;
        var ud = new object();

        var o = Load("Assets/Project/DataTables/DramaConfig.bytes", userData: ud);
        Assert.False(o.Done); // never inside the call
        _f.StepUntil(() => o.Done);

        // The frame must be strictly later than the one that asked, even if the read finishes at
        // once.
        Assert.True(o.Frame > askedIn);
        // The test thread steps the world, so the callback has to run there and not on the pool
        // thread that finished the read.
        Assert.Equal(Environment.CurrentManagedThreadId, o.ThreadId);
        Assert.Same(ud, o.UserData);
        Assert.Equal(new byte[] { 1, 2, 3 }, Assert.IsType<TextAsset>(o.Asset).Bytes);
    }

    [Fact]
    public void Failures_report_their_status_and_paths_out_of_the_folder_are_refused_even_when_the_file_exists()
    {
        // This file really exists beside the packaged folder, so a NotExist answer for it comes
        // from the path being refused, not from a missing file.
        string outside = Path.Combine(_f.Root, "secret.txt");
        File.WriteAllText(outside, "not for the game");
        _f.Write("Assets/Project/DataTables/Table.txt", "a"u8.ToArray());
        _f.Write("Assets/Project/Sprites/Broken.png", "not a picture"u8.ToArray());
        _f.Resource.RegisterTemplate("Assets/Project/UI/UIPrefabs/Main/MainView.prefab", new ObjectTemplate("MainView", _ => { }));

        // The three outside paths differ in kind: one climbs directly, one goes down a level and
        // then up two, and one is absolute, which Path.Combine would return unchanged in place of
        // the packaged folder. TypeError covers a file and a template asked for as the wrong kind,
        // and AssetError covers bytes that do not match their extension.
        var cases = new (string Name, Type? Type, LoadResourceStatus Expected)[]
        {
            ("Assets/Project/DataTables/Missing.bytes", null, LoadResourceStatus.NotExist),
            ("../secret.txt", null, LoadResourceStatus.NotExist),
            ("Assets/../../secret.txt", typeof(TextAsset), LoadResourceStatus.NotExist),
            (outside, null, LoadResourceStatus.NotExist),
            ("Assets/Project/DataTables/Table.txt", typeof(Texture2D), LoadResourceStatus.TypeError),
            ("Assets/Project/UI/UIPrefabs/Main/MainView.prefab", typeof(TextAsset), LoadResourceStatus.TypeError),
            ("Assets/Project/Sprites/Broken.png", null, LoadResourceStatus.AssetError),
        };

        var outcomes = cases.Select(c => Load(c.Name, c.Type)).ToArray();
        // Failures are deferred like successes, so a caller never gets its callback inside
        // LoadAsset.
        Assert.All(outcomes, o => Assert.False(o.Done));
        _f.StepUntil(() => outcomes.All(o => o.Done));

        for (int i = 0; i < cases.Length; i++)
        {
            // Written as a condition with a message so that a failing row names its path and the
            // status it got.
            Assert.True(cases[i].Expected == outcomes[i].Status, $"{cases[i].Name}: {outcomes[i].Status}");
            Assert.Null(outcomes[i].Asset);
            Assert.NotEmpty(outcomes[i].Message);
        }
    }

    [Fact]
    public void Waiting_loads_start_highest_priority_first_and_in_request_order_among_equals()
    {
        // With a single agent the loads run one after another, so the order of completion is the
        // order in which they were started.
        _f.Resource.LoadAgentCount = 1;
        foreach (var n in new[] { "low", "high", "mid", "high2" })
        {
            _f.Write($"Assets/{n}.txt", "x"u8.ToArray());
        }

        var order = new List<string>();
        var all = new[]
        {
            Load("Assets/low.txt", priority: 10, order: order),
            Load("Assets/high.txt", priority: 50, order: order),
            Load("Assets/mid.txt", priority: 30, order: order),
            Load("Assets/high2.txt", priority: 50, order: order),
        };
        _f.StepUntil(() => all.All(o => o.Done));

        // "low" was asked for first yet comes last, so nothing starts inside the call itself. The
        // two loads of priority 50 keep their request order, then come 30 and 10.
        Assert.Equal(["Assets/high.txt", "Assets/high2.txt", "Assets/mid.txt", "Assets/low.txt"], order);
    }

    [Fact]
    public void A_template_needs_no_load_agent_and_never_waits_behind_file_reads()
    {
        // a screen opened while pictures are still being read must not wait for them
        _f.Resource.LoadAgentCount = 1;
        _f.Resource.RegisterTemplate("Assets/Project/UI/UIPrefabs/Main/MainView.prefab", new ObjectTemplate("MainView", _ => { }));
        var reads = new List<Outcome>();
        foreach (var n in new[] { "a", "b", "c" })
        {
            // Whether these zero bytes decode does not matter here, because Done turns true on
            // failure too; the files only have to keep the agent busy.
            _f.Write($"Assets/{n}.png", new byte[64 * 1024]);
            reads.Add(Load($"Assets/{n}.png", priority: 50));
        }

        // Asked for last and with a lower priority than the reads, so in a shared queue it would
        // come out behind them.
        var form = Load("Assets/Project/UI/UIPrefabs/Main/MainView.prefab", priority: 10);
        int asked = Time.FrameCount;
        _f.StepUntil(() => form.Done && reads.All(o => o.Done));

        Assert.IsType<ObjectTemplate>(form.Asset);
        // Exactly one frame later, the earliest a deferred result can arrive.
        Assert.Equal(asked + 1, form.Frame);
        Assert.True(reads.Max(o => o.Frame) > form.Frame, "the reads share one agent and take frames of their own");
    }

    [Fact]
    public void A_registered_template_loads_as_itself_and_counts_as_an_asset()
    {
        var template = new ObjectTemplate("MainView", _ => { });
        _f.Resource.RegisterTemplate("Assets/Project/UI/UIPrefabs/Main/MainView.prefab", template);
        _f.Write("Assets/Project/DataTables/DramaConfig.bytes", [0]);
        // The file exists outside the packaged folder, so HasAsset must say no because of the
        // path.
        File.WriteAllText(Path.Combine(_f.Root, "outside.txt"), "x");

        var o = Load("Assets/Project/UI/UIPrefabs/Main/MainView.prefab");
        Assert.False(o.Done);
        // A single step is enough, as no file has to be read.
        _f.Step();

        Assert.Same(template, o.Asset);
        Assert.True(_f.Resource.HasAsset("Assets/Project/UI/UIPrefabs/Main/MainView.prefab"));
        Assert.True(_f.Resource.HasAsset("Assets/Project/DataTables/DramaConfig.bytes"));
        Assert.False(_f.Resource.HasAsset("Assets/Project/DataTables/Missing.bytes"));
        Assert.False(_f.Resource.HasAsset("../outside.txt"));
        // Nothing is asserted afterwards; the call only has to accept a template without throwing.
        _f.Resource.UnloadAsset(o.Asset);
    }

    [Fact]
    public void Packaged_resources_initialise_on_a_later_frame()
    {
        Assert.Equal(ResourceMode.Package, _f.Resource.ResourceMode);
        int calls = 0;
        // The callback is held back until the next step and runs once; the further step checks
        // that it is not repeated.
        _f.Resource.InitResources(() => calls++);
        Assert.Equal(0, calls);
        _f.Step();
        Assert.Equal(1, calls);
        Assert.True(_f.Resource.IsResourcesInitialized);
        _f.Step();
        Assert.Equal(1, calls);

        _f.Resource.ResourceMode = ResourceMode.Updatable;
        // In another mode the call itself throws, so the caller learns of it at once and not
        // through the callback.
        Assert.Throws<InvalidOperationException>(() => _f.Resource.InitResources(() => { }));
    }
}
