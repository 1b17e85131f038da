/*
 * Checks the launch route that fetches new resources from a version server, from the version check
 * to the loaded case table. The launch tests build an UpdateScene, package some files, publish an
 * update, launch, and step frames until a condition holds. They then look at the procedures passed
 * through, the files in the read-write folder and the table that was loaded. The theories call
 * static helpers directly and need no scene. One test fires resource events by hand at the update
 * procedure to check its progress sums, without a server.
 */
using Kestrel.Definition;
using Kestrel.Engine;
using Kestrel.Framework;
using Kestrel.Framework.Procedure;
using Kestrel.Framework.Resource;
using Kestrel.Procedure;
using ProcedureOwner = Kestrel.Framework.Fsm.IFsm<Kestrel.Framework.Procedure.IProcedureManager>;

namespace Kestrel.Game.Tests.procedures;

/// <summary>The updatable launch route against the real version server on loopback, and its progress arithmetic.</summary>
public sealed class ResourceRouteTests
{
    /// <summary>
    /// One line holds a key, a tab and the text. The same bytes are packaged and published, so an
    /// update built from them finds this file unchanged.
    /// </summary>
    private static readonly byte[] English = "UI/Update/Retry\tRetry\n"u8.ToArray();

    /// <summary>
    /// The resources of one published version. With a count above the two packaged cases, the case
    /// table is the one file that differs from the packaged ones.
    /// </summary>
    private static Dictionary<string, byte[]> Update(int caseCount) => new()
    {
        [UpdateScene.DramaAsset] = UpdateScene.CaseTable(caseCount),
        ["Assets/Project/Localization/English.txt"] = English,
    };

    /// <summary>
    /// The common starting point: two packaged cases, the English texts and a running server with
    /// nothing published. A test that wants an update calls Publish afterwards, and the server
    /// answers 404 for the version file until then.
    /// </summary>
    private static async Task<UpdateScene> SceneWithTwoPackagedCasesAsync(bool dropFirstDownload = false)
    {
        var scene = new UpdateScene();
        scene.Package(UpdateScene.DramaAsset, UpdateScene.CaseTable(2));
        scene.Package("Assets/Project/Localization/English.txt", English);
        await scene.StartServerAsync(dropFirstDownload);
        return scene;
    }

    /// <summary>
    /// Reads through the global GameEntry, so it shows the table of the world launched last and
    /// needs that table to be loaded already.
    /// </summary>
    private static DRDramaConfig[] LoadedCases() => GameEntry.DataTable.GetDataTable<DRDramaConfig>()!.GetAllDataRows();

    /// <summary>
    /// The unit is chosen before rounding. 1048575 is one byte short of a megabyte, so it stays in
    /// KB, and 1048575 / 1024 = 1023.999 prints as 1024.00 KB. A value exactly on a boundary takes
    /// the larger unit, as 1024 gives 1.00 KB.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 Bytes")]
    [InlineData(1023L, "1023 Bytes")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1536L, "1.50 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    [InlineData(1099511627776L, "1.00 TB")]
    [InlineData(1125899906842624L, "1.00 PB")]
    [InlineData(1152921504606846976L, "1.00 EB")]
    public void Byte_lengths_read_in_the_largest_unit_below_them(long bytes, string expected)
        => Assert.Equal(expected, ProcedureUpdateResources.GetByteLengthString(bytes));

    /// <summary>
    /// Unspecified is the one mode that looks at the address: with none it becomes Package, with
    /// one it becomes Updatable. A mode that was set wins even when the address seems to disagree
    /// with it.
    /// </summary>
    [Theory]
    [InlineData(ResourceMode.Unspecified, null, ResourceMode.Package)]
    [InlineData(ResourceMode.Unspecified, "http://h/update/{0}/version.json", ResourceMode.Updatable)]
    [InlineData(ResourceMode.Package, "http://h/update/{0}/version.json", ResourceMode.Package)]
    [InlineData(ResourceMode.Updatable, null, ResourceMode.Updatable)]
    public void A_mode_left_to_the_build_follows_the_version_server_and_a_named_one_stays(ResourceMode configured, string? address, ResourceMode expected)
        => Assert.Equal(expected, ResourceRoute.ChooseMode(configured, address));

    /// <summary>
    /// Editor and player on Windows share one path.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.WindowsPlayer, "Windows")]
    [InlineData(RuntimePlatform.WindowsEditor, "Windows")]
    [InlineData(RuntimePlatform.OSXEditor, "MacOS")]
    [InlineData(RuntimePlatform.LinuxPlayer, "Linux")]
    [InlineData(RuntimePlatform.IPhonePlayer, "IOS")]
    [InlineData(RuntimePlatform.Android, "Android")]
    public void Every_platform_has_its_path_and_an_unknown_one_is_refused(RuntimePlatform platform, string path)
    {
        Assert.Equal(path, ResourceRoute.GetPlatformPath(platform));
        // The cast makes a value that none of the rows use, to reach the refusal and its message.
        var e = Assert.Throws<FrameworkException>(() => ResourceRoute.GetPlatformPath((RuntimePlatform)99));
        Assert.Equal("Platform '99' is not supported.", e.Message);
    }

    /// <summary>
    /// Runs the same installation twice, since the second start shows that what the first one
    /// stored is enough to skip the download.
    /// </summary>
    [Fact]
    public async Task An_update_that_adds_a_case_downloads_with_progress_and_the_next_start_has_nothing_to_do()
    {
        await using var scene = await SceneWithTwoPackagedCasesAsync();
        scene.Publish(1, Update(3));
        scene.Launch(ProgressRecorder.Template);

        var route = new List<string>();
        ProgressRecorder? page = null;
        scene.StepUntil(() =>
        {
            // The page is caught while the update procedure is current and the reference is kept,
            // because the procedure and its page are gone by the time the reports are checked.
            page ??= (scene.Current as ProcedureUpdateResources)?.LoadingPage?.GetComponent<ProgressRecorder>();
            return scene.Current is ProcedurePreload { Loaded: true };
        }, "the case table is loaded", route);

        // The route lists a procedure when it differs from the one before, so this is the order of
        // visits and not a count of frames.
        Assert.Equal(["ProcedureCheckVersion", "ProcedureUpdateVersion", "ProcedureCheckResources", "ProcedureUpdateResources", "ProcedurePreload"], route);
        Assert.Equal([1, 2, 3], LoadedCases().Select(r => r.Id));
        // only the changed table came down; the unchanged text stays the packaged one
        Assert.True(File.Exists(Path.Combine(scene.ReadWritePath, UpdateScene.DramaAsset)));
        // English.txt was published with the packaged bytes, so no second copy is stored.
        Assert.False(File.Exists(Path.Combine(scene.ReadWritePath, "Assets/Project/Localization/English.txt")));

        Assert.NotNull(page);
        Assert.False(page!.GameObject.IsAlive); // the page goes when the route moves on
        // One changed file makes the count 1/1, and the final report must reach exactly 1 and 100
        // %.
        var last = page.Reports[^1];
        Assert.Equal(1f, last.Progress);
        Assert.StartsWith("1/1, ", last.Description);
        Assert.Contains("100 %", last.Description);
        Assert.All(page.Reports, r => Assert.InRange(r.Progress, 0f, 1f));

        route.Clear();
        scene.Relaunch(ProgressRecorder.Template);
        scene.StepUntil(() => scene.Current is ProcedurePreload { Loaded: true }, "the second start is loaded", route);
        // The read-write folder already holds the version list and the new table, so neither the
        // list nor a resource is fetched and both update procedures drop out of the route.
        Assert.Equal(["ProcedureCheckVersion", "ProcedureCheckResources", "ProcedurePreload"], route);
        Assert.Equal(3, LoadedCases().Length);
    }

    /// <summary>
    /// Covers which copy of a file wins after an update: the downloaded one if there is one,
    /// otherwise the packaged one.
    /// </summary>
    [Fact]
    public async Task Downloaded_texts_and_knowledge_are_read_before_the_packaged_ones_on_the_launch_that_fetched_them()
    {
        await using var scene = await SceneWithTwoPackagedCasesAsync();
        const string knowledge = "Assets/Project/ChatKnowledge/cases.json";
        scene.Package(knowledge, "{\"cases\": []}"u8.ToArray());
        scene.Package("Assets/Project/Localization/Chinese.txt", "UI/Update/Retry\t重试\n"u8.ToArray());
        var update = Update(3);
        // Replaces the English entry that Update put in, so this file now differs from the
        // packaged one and has to be downloaded too.
        update["Assets/Project/Localization/English.txt"] = "UI/Update/Retry\tRetry\nCase/3/Title\tThe Third Door\n"u8.ToArray();
        update[knowledge] = "{\"cases\": [{\"id\": 3}]}"u8.ToArray();
        scene.Publish(1, update);
        scene.Launch(ProgressRecorder.Template);
        scene.StepUntil(() => scene.Current is ProcedurePreload { Loaded: true }, "the case table is loaded");

        string? knowledgeFile = null;
        // A named local function gives the same handler to add and to remove. It asks the resolver
        // it is handed for the knowledge file.
        void OnReady(Func<string, string?> fileOf) => knowledgeFile = fileOf(ResourceRoute.KnowledgeAsset);
        ResourceRoute.ResourcesReady += OnReady;
        try
        {
            // The handler was attached after the launch, so the notification is raised by hand
            // with the scene's own resolver.
            ResourceRoute.OnResourcesReady(scene.Resource.ResolveAssetFile);
        }
        finally
        {
            // The event is static, so a handler left behind would outlive this test and be called
            // by later ones.
            ResourceRoute.ResourcesReady -= OnReady;
        }

        Assert.Equal("The Third Door", Localization.LocalizationService.GetTranslation("Case/3/Title"));
        Assert.Equal(Path.Combine(scene.ReadWritePath, knowledge), knowledgeFile);
        // what the update did not change is still read from the packaged folder
        Assert.Equal(Path.Combine(scene.PackagedPath, "Assets/Project/Localization/Chinese.txt"),
            scene.Resource.ResolveAssetFile("Assets/Project/Localization/Chinese.txt"));
        // A name that climbs out of the resource folders resolves to null.
        Assert.Null(scene.Resource.ResolveAssetFile("../outside.txt"));
    }

    /// <summary>
    /// Installs the update once, then starts the same installation three times with a different
    /// failure and expects the three updated cases each time.
    /// </summary>
    [Fact]
    public async Task Without_the_server_the_player_plays_the_packaged_cases_and_the_last_complete_update()
    {
        await using var scene = await SceneWithTwoPackagedCasesAsync();
        scene.Publish(1, Update(3));
        scene.Launch(ProgressRecorder.Template);
        scene.StepUntil(() => scene.Current is ProcedurePreload { Loaded: true }, "the update is in place");

        // the server answers with an error, then it is gone, then the build has no address at all
        string host = scene.Server!.Host;
        // The order matters: the 404 needs the server still running, and the second address is the
        // one that shuts it down. The doubled braces leave a literal {0} in the address. The
        // number is the count of buttons, which drops to one when there is no address to try
        // again.
        foreach (var (url, message, buttons) in new (string, string, int)[]
        {
            ($"http://{host}/no-such-folder/{{0}}/version.json", "New cases could not be fetched: the update server answered with an error (404). You can play the cases you have, or try again.", 2),
            ($"http://{host}/update/{{0}}/version.json", "New cases could not be fetched: the update server did not answer. You can play the cases you have, or try again.", 2),
            ("", "New cases could not be fetched: this build has no update server set. You can play the cases you have.", 1),
        })
        {
            if (url.Contains("/update/", StringComparison.Ordinal))
            {
                await scene.Server.DisposeAsync();
            }

            // World disposal and Launch are called separately here because Relaunch takes no
            // address.
            scene.World.Dispose();
            scene.Launch(ProgressRecorder.Template, checkVersionUrl: url);
            ProcedureCheckVersion? check = null;
            // The assignment inside the condition keeps the procedure whose prompt ended the wait,
            // so the checks below look at that same instance.
            scene.StepUntil(() => (check = scene.Current as ProcedureCheckVersion)?.Prompt is not null, "the player is told");
            Assert.Equal(message, check!.Prompt!.Message);
            Assert.Equal(buttons, check.Prompt.Buttons.Count);
            Assert.Equal("Play", check.Prompt.Buttons[0].GetComponentInChildren<Kestrel.Engine.UI.Text>()!.Content);
            // Button 0 plays with the cases at hand; where there is a second button, it is the
            // retry.
            check.Prompt.Buttons[0].Press();
            scene.StepUntil(() => scene.Current is ProcedurePreload { Loaded: true }, "the cases at hand are loaded");
            // Three cases and not the two packaged ones: the update stored earlier is still used
            // without a server.
            Assert.Equal([1, 2, 3], LoadedCases().Select(r => r.Id));
        }
    }

    /// <summary>
    /// Shows that an address in the scene settings is used when the build's own address is empty.
    /// </summary>
    [Fact]
    public async Task The_scene_setting_names_the_version_check_address_over_the_built_in_one()
    {
        await using var scene = await SceneWithTwoPackagedCasesAsync();
        scene.Publish(1, Update(3));
        var before = SceneSettings.Current;
        // The settings are static and shared with other tests, so the old ones are put back in the
        // finally block.
        SceneSettings.Current = SceneSettings.Load(commandLine: [$"Resource.CheckVersionUrl=http://{scene.Server!.Host}/update/{{0}}/version.json"]);
        try
        {
            // The empty text matters: null would make Launch fill in the server's address, and the
            // test would pass without the setting.
            scene.Launch(ProgressRecorder.Template, checkVersionUrl: "");
            scene.StepUntil(() => scene.Current is ProcedurePreload { Loaded: true }, "the update is in place");
            Assert.Equal(3, LoadedCases().Length);
        }
        finally
        {
            SceneSettings.Current = before;
        }
    }

    /// <summary>
    /// The server drops the first resource download, and the retry has to finish without the player
    /// being asked.
    /// </summary>
    [Fact]
    public async Task A_download_cut_half_way_is_retried_and_the_update_completes()
    {
        await using var scene = await SceneWithTwoPackagedCasesAsync(dropFirstDownload: true);
        scene.Publish(1, Update(3));
        scene.Launch(ProgressRecorder.Template);
        var failures = new List<(int Retry, int Total)>();
        int starts = 0;
        scene.Step();
        GameEntry.Event.Subscribe(ResourceUpdateFailureEventArgs.EventId, (_, e) =>
        {
            var f = (ResourceUpdateFailureEventArgs)e;
            failures.Add((f.RetryCount, f.TotalRetryCount));
        });
        GameEntry.Event.Subscribe(ResourceUpdateStartEventArgs.EventId, (_, _) => starts++);

        scene.StepUntil(() => scene.Current is ProcedurePreload { Loaded: true }, "the case table is loaded");

        // One failure, reported as retry 1 of 3.
        Assert.Equal([(1, 3)], failures);
        // The first attempt and its retry each raise a start event.
        Assert.Equal(2, starts);
        Assert.Equal(3, LoadedCases().Length);
    }

    /// <summary>
    /// Damages the published table, checks that the player is told and nothing is stored, then
    /// restores the file and retries.
    /// </summary>
    [Fact]
    public async Task A_tampered_file_is_refused_until_the_player_retries_against_a_sound_one()
    {
        await using var scene = await SceneWithTwoPackagedCasesAsync();
        var info = scene.Publish(1, Update(3));
        // The published file has a name derived from its list entry, so the entry is looked up
        // first.
        var entry = new VersionListReader(scene.UpdatePath, info).Entry(UpdateScene.DramaAsset);
        string published = Path.Combine(scene.UpdatePath, "resources", VersionList.RemoteNameOf(entry));
        byte[] sound = File.ReadAllBytes(published);
        // The clone keeps the sound bytes intact for putting back later.
        byte[] tampered = (byte[])sound.Clone();
        // Changes one byte, the fifth from the end, and leaves the length as it was, so a check of
        // the size alone would not notice.
        tampered[^5] ^= 0x5A;
        File.WriteAllBytes(published, tampered);
        scene.Launch(ProgressRecorder.Template);

        ProcedureUpdateResources? update = null;
        scene.StepUntil(() => (update = scene.Current as ProcedureUpdateResources)?.Prompt is not null, "the player is told");
        Assert.False(File.Exists(Path.Combine(scene.ReadWritePath, UpdateScene.DramaAsset)));
        Assert.Equal("New cases could not be fetched: a downloaded file was damaged and was thrown away. You can play the cases you have, or try again.", update!.Prompt!.Message);

        // The sound file has to be back before the retry is pressed, or the new download would be
        // refused as well.
        File.WriteAllBytes(published, sound);
        Assert.Equal(2, update.Prompt.Buttons.Count);
        update.Prompt.Buttons[1].Press();
        scene.StepUntil(() => scene.Current is ProcedurePreload { Loaded: true }, "the case table is loaded");
        Assert.Equal(3, LoadedCases().Length);
    }

    /// <summary>
    /// Versions compare part by part as numbers: 1.10.0 is newer than 1.9.3, though as text it
    /// would sort before it. Without a version name the internal numbers decide, so 5 applies to
    /// build 4 and not to build 5. With neither given (null and 0) the update applies, as the last
    /// row shows.
    /// </summary>
    [Theory]
    [InlineData("1.1.0", 0, "1.0.0", 1, true)]
    [InlineData("1.1.0", 0, "1.1.0", 1, false)]
    [InlineData("1.1.0", 0, "1.2.0", 1, false)]
    [InlineData("1.10.0", 0, "1.9.3", 1, true)]
    [InlineData(null, 5, "1.0.0", 4, true)]
    [InlineData(null, 5, "1.0.0", 5, false)]
    [InlineData(null, 0, "1.0.0", 1, true)]
    public void A_forced_update_applies_only_to_builds_older_than_the_version_it_names(string? latest, int latestInternal, string build, int buildInternal, bool applies)
        => Assert.Equal(applies, ProcedureCheckVersion.TargetsBuild(
            new VersionInfo { ForceUpdateGame = true, LatestGameVersion = latest, InternalGameVersion = latestInternal },
            new BuildInfo { GameVersion = build, InternalGameVersion = buildInternal }));

    /// <summary>
    /// The popup has no way onwards, so the test checks that the launch stays put and that no
    /// version list is stored.
    /// </summary>
    [Fact]
    public async Task The_forced_update_stops_the_launch_at_its_popup()
    {
        await using var scene = await SceneWithTwoPackagedCasesAsync();
        scene.Publish(1, Update(3), forceUpdate: true);
        var popupTemplate = new ObjectTemplate("ForceUpdatePopup", _ => { });
        scene.Launch(ProgressRecorder.Template, popupTemplate);

        scene.StepUntil(() => (scene.Current as ProcedureCheckVersion)?.ForceUpdatePopup is not null, "the popup shows");
        // Thirty frames are half a second of game time, enough to show that the procedure does not
        // move on by itself.
        for (int i = 0; i < 30; i++)
        {
            scene.Step();
        }

        Assert.IsType<ProcedureCheckVersion>(scene.Current);
        Assert.Equal("ForceUpdatePopup", ((ProcedureCheckVersion)scene.Current!).ForceUpdatePopup!.Name);
        Assert.False(File.Exists(Path.Combine(scene.ReadWritePath, VersionList.LocalFileName)));
    }

    /// <summary>
    /// Starts with nothing published, then publishes between the failure and the retry, so the
    /// retry succeeds only by asking the server again.
    /// </summary>
    [Fact]
    public async Task A_failed_version_check_offers_a_retry_that_asks_again()
    {
        await using var scene = await SceneWithTwoPackagedCasesAsync();
        scene.Launch(ProgressRecorder.Template); // nothing published yet: the server answers 404

        ProcedureCheckVersion? check = null;
        scene.StepUntil(() => (check = scene.Current as ProcedureCheckVersion)?.Prompt is not null, "the player is told");
        Assert.Equal("New cases could not be fetched: the update server answered with an error (404). You can play the cases you have, or try again.", check!.Prompt!.Message);

        scene.Publish(1, Update(2));
        check.Prompt.Buttons[1].Press();
        // Checked without stepping a frame: the press itself must clear the prompt.
        Assert.Null(check.Prompt);
        scene.StepUntil(() => scene.Current is ProcedurePreload { Loaded: true }, "the case table is loaded");
        Assert.Equal(2, LoadedCases().Length);
    }

    /// <summary>
    /// Drives the update procedure with hand-made events, so the sums can be checked at exact byte
    /// counts. Files a (600) and b (400) make up the total of 1000.
    /// </summary>
    [Fact]
    public async Task Progress_counts_a_restart_from_nothing_and_drops_a_failure_with_retries_left()
    {
        await using var scene = new UpdateScene();
        // A static override, which the scene clears when it is disposed.
        Application.ReachabilityOverride = NetworkReachability.ReachableViaCarrierDataNetwork;
        scene.Launch(ProgressRecorder.Template, entrance: new SeedUpdate(count: 2, totalCompressedLength: 1000));
        scene.StepUntil(() => scene.Current is ProcedureUpdateResources, "the update is entered");
        var update = (ProcedureUpdateResources)scene.Current!;

        // on mobile data nothing starts until the player agrees
        Assert.NotNull(update.Prompt);
        Assert.Null(update.LoadingPage);
        Assert.Equal("Download", update.Prompt!.Buttons[0].GetComponentInChildren<Kestrel.Engine.UI.Text>()!.Content);

        // FireNow calls the handlers at once, so the checks can follow without stepping a frame.
        void Fire(GameEventArgs e) => GameEntry.Event.FireNow(this, e);
        Fire(ResourceUpdateStartEventArgs.Create("a", "", "", 0, 600, 0, 3));
        Fire(ResourceUpdateChangedEventArgs.Create("a", "", "", 500, 600, 0, 3));
        Fire(ResourceUpdateStartEventArgs.Create("b", "", "", 0, 400, 0, 3));
        Fire(ResourceUpdateChangedEventArgs.Create("b", "", "", 300, 400, 0, 3));
        // 500 of a and 300 of b make 800 of 1000, which is 0.8. No file is finished, so the count
        // stays 0/2.
        Assert.Equal(0.8f, update.Progress, 3);
        Assert.StartsWith("0/2, 800 Bytes/1000 Bytes, 80 %, ", update.ProgressDescription);

        // A second start of a sets its 500 back to 0 and reuses its entry: the list still has two,
        // and 300 bytes from b remain.
        Fire(ResourceUpdateStartEventArgs.Create("a", "", "", 0, 600, 1, 3));
        Assert.Equal(2, update.UpdateLengthDataList.Count);
        Assert.StartsWith("0/2, 300 Bytes/", update.ProgressDescription);

        // Retry 1 of 3 means b will be tried again, so its entry and its 300 bytes go. Only a is
        // left, at 0.
        Fire(ResourceUpdateFailureEventArgs.Create("b", "", "", 300, 400, 1, 3, "cut"));
        Assert.Equal(["a"], update.UpdateLengthDataList.Select(d => d.Name));
        Assert.StartsWith("0/2, 0 Bytes/", update.ProgressDescription);

        Fire(ResourceUpdateChangedEventArgs.Create("a", "", "", 250, 600, 1, 3));
        // Retry 3 of 3 has no attempt left, and in that case the entry stays with its 250 bytes.
        Fire(ResourceUpdateFailureEventArgs.Create("a", "", "", 250, 600, 3, 3, "gone"));
        Assert.Equal(250, Assert.Single(update.UpdateLengthDataList).Length); // the last failure changes nothing

        // Success counts a in full, 600 instead of 250, and raises the finished count to 1/2.
        Fire(ResourceUpdateSuccessEventArgs.Create("a", "", "", 600, 600, 0, 3));
        Assert.StartsWith("1/2, 600 Bytes/1000 Bytes, 60 %, 0 Bytes/s", update.ProgressDescription);
    }

    /// <summary>Enters the update as the resource check would, with the counts given.</summary>
    private sealed class SeedUpdate(int count, long totalCompressedLength) : ProcedureBase
    {
        /// <summary>
        /// Both counts are stored before the change of state, so they are in place when the update
        /// procedure is entered.
        /// </summary>
        protected override void OnUpdate(ProcedureOwner procedureOwner, float elapseSeconds, float realElapseSeconds)
        {
            procedureOwner.SetData(Constant.ProcedureData.UpdateResourceCount, new VarInt32(count));
            procedureOwner.SetData(Constant.ProcedureData.UpdateResourceTotalCompressedLength, new VarInt64(totalCompressedLength));
            ChangeState<ProcedureUpdateResources>(procedureOwner);
        }
    }

    /// <summary>The published version list, read back to find a resource's entry.</summary>
    private sealed class VersionListReader(string updateFolder, VersionInfo info)
    {
        /// <summary>
        /// The list file is named after its hash code, and unpacking needs the uncompressed length;
        /// both come from the version info that Publish returned. A list that fails to parse, or a
        /// name it lacks, fails the test here.
        /// </summary>
        public ResourceVersionEntry Entry(string name)
        {
            byte[] compressed = File.ReadAllBytes(Path.Combine(updateFolder, "resources", VersionList.RemoteFileNameOf(info.VersionListHashCode)));
            Assert.True(VersionList.TryParse(ResourceCompression.Decompress(compressed, info.VersionListLength)!, out var list, out _));
            Assert.True(list!.TryGetResource(name, out var entry));
            return entry;
        }
    }
}
